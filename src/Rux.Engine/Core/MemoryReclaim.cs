using System.Runtime.InteropServices;

namespace Rux.Engine;

/// <summary>
/// Gives memory back after content was let go (a level left behind): a background collection of the whole managed
/// heap, which the runtime otherwise puts off while the machine has memory to spare, then, on Linux, the C heap's
/// free pages back to the system (the graphics driver keeps its texture copies there). On a worker, so no frame
/// waits for it.
/// </summary>
internal static partial class MemoryReclaim
{
    private static int _running;

    public static void Start()
    {
        if (Interlocked.Exchange(ref _running, 1) == 1)
        {
            return;
        }

        ThreadPool.QueueUserWorkItem(static _ =>
        {
            try
            {
                GC.Collect(2, GCCollectionMode.Forced, blocking: false);
                if (OperatingSystem.IsLinux())
                {
                    TrimCHeap();
                }
            }
            finally
            {
                Volatile.Write(ref _running, 0);
            }
        });
    }

    private static void TrimCHeap()
    {
        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            // Not glibc (musl has no malloc_trim): its heap stays as it is.
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
