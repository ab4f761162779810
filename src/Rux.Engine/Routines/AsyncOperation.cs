namespace Rux.Engine;

/// <summary>
/// An operation that completes later on the main thread. Completion callbacks run in the order they were added;
/// one added after completion runs at once.
/// </summary>
public class AsyncOperation : IAsyncOperation
{
    private List<Action<AsyncOperation>>? _callbacks;

    public bool IsDone { get; private set; }

    public float Progress { get; set; }

    /// <summary>Why the operation failed; null when it succeeded or is not done.</summary>
    public string? Error { get; private set; }

    public bool Succeeded => IsDone && Error is null;

    public event Action<AsyncOperation> Completed
    {
        add
        {
            ArgumentNullException.ThrowIfNull(value);
            if (IsDone)
            {
                value(this);
                return;
            }

            (_callbacks ??= []).Add(value);
        }

        remove => _callbacks?.Remove(value);
    }

    /// <summary>Marks the operation done and runs the callbacks. Call on the main thread only.</summary>
    public void Complete(string? error = null)
    {
        if (IsDone)
        {
            throw new InvalidOperationException("Operation already completed");
        }

        Error = error;
        Progress = 1f;
        IsDone = true;
        var callbacks = _callbacks;
        _callbacks = null;
        if (callbacks is null)
        {
            return;
        }

        // One failing callback must not starve the others; the first failure surfaces afterwards.
        Exception? first = null;
        foreach (var callback in callbacks)
        {
            try
            {
                callback(this);
            }
            catch (Exception ex)
            {
                first ??= ex;
            }
        }

        if (first is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(first).Throw();
        }
    }
}

/// <summary>An operation with a result.</summary>
public class AsyncOperation<T> : AsyncOperation
{
    public T? Result { get; private set; }

    public void Succeed(T result)
    {
        Result = result;
        Complete();
    }

    public void Fail(string error) => Complete(error);
}
