using System.Globalization;
using System.Runtime.CompilerServices;

namespace Rux.Engine;

public enum LogLevel
{
    /// <summary>Per-frame detail (a checker's reading every frame); dropped unless the filter asks for it.</summary>
    Debug,
    Info,
    Warning,
    Error,
}

public readonly record struct LogEntry(LogLevel Level, string Message, Exception? Exception = null);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The engine log: every line at or above <see cref="MinimumLevel"/> goes to each sink. Safe to call from any
/// thread. An interpolated line the filter drops is never formatted, so per-frame lines cost nothing when off.
/// </summary>
public sealed class EngineLog
{
    private readonly object _gate = new();
    private ILogSink[] _sinks = [];

    /// <summary>Lines below this level are dropped before they are formatted.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public bool IsEnabled(LogLevel level) => level >= MinimumLevel;

    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (_gate)
        {
            _sinks = [.. _sinks, sink];
        }
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_gate)
        {
            _sinks = _sinks.Where(s => s != sink).ToArray();
        }
    }

    public void Debug(string message) => Write(new LogEntry(LogLevel.Debug, message));

    public void Debug([InterpolatedStringHandlerArgument("")] ref DebugLine message)
    {
        if (message.Enabled)
        {
            Write(new LogEntry(LogLevel.Debug, message.ToStringAndClear()));
        }
    }

    public void Info(string message) => Write(new LogEntry(LogLevel.Info, message));

    public void Info([InterpolatedStringHandlerArgument("")] ref InfoLine message)
    {
        if (message.Enabled)
        {
            Write(new LogEntry(LogLevel.Info, message.ToStringAndClear()));
        }
    }

    public void Warning(string message) => Write(new LogEntry(LogLevel.Warning, message));

    public void Error(string message, Exception? exception = null) => Write(new LogEntry(LogLevel.Error, message, exception));

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel)
        {
            return;
        }

        foreach (var sink in _sinks)
        {
            try
            {
                sink.Write(entry);
            }
            catch (Exception)
            {
                // A full disk, a closed console or a broken sink must not take the game down with it.
            }
        }
    }

    internal static string Format(in LogEntry entry)
    {
        var tag = entry.Level switch
        {
            LogLevel.Debug => "debug",
            LogLevel.Warning => "warning",
            LogLevel.Error => "error",
            _ => "info",
        };
        return $"[{tag}] {entry.Message}";
    }
}

/// <summary>Builds a debug line only when the log keeps debug lines; numbers are formatted culture-invariant.</summary>
[InterpolatedStringHandler]
public ref struct DebugLine
{
    private LogLine _line;

    public DebugLine(int literalLength, int formattedCount, EngineLog log, out bool enabled)
    {
        ArgumentNullException.ThrowIfNull(log);
        _line = new LogLine(literalLength, formattedCount, enabled = log.IsEnabled(LogLevel.Debug));
    }

    internal readonly bool Enabled => _line.Enabled;

    public void AppendLiteral(string value) => _line.Inner.AppendLiteral(value);

    public void AppendFormatted<T>(T value) => _line.Inner.AppendFormatted(value);

    public void AppendFormatted<T>(T value, string? format) => _line.Inner.AppendFormatted(value, format);

    internal string ToStringAndClear() => _line.Inner.ToStringAndClear();
}

/// <summary>Builds an info line only when the log keeps info lines; numbers are formatted culture-invariant.</summary>
[InterpolatedStringHandler]
public ref struct InfoLine
{
    private LogLine _line;

    public InfoLine(int literalLength, int formattedCount, EngineLog log, out bool enabled)
    {
        ArgumentNullException.ThrowIfNull(log);
        _line = new LogLine(literalLength, formattedCount, enabled = log.IsEnabled(LogLevel.Info));
    }

    internal readonly bool Enabled => _line.Enabled;

    public void AppendLiteral(string value) => _line.Inner.AppendLiteral(value);

    public void AppendFormatted<T>(T value) => _line.Inner.AppendFormatted(value);

    public void AppendFormatted<T>(T value, string? format) => _line.Inner.AppendFormatted(value, format);

    internal string ToStringAndClear() => _line.Inner.ToStringAndClear();
}

/// <summary>The shared body of the level-specific line builders.</summary>
internal ref struct LogLine
{
    public DefaultInterpolatedStringHandler Inner;

    public LogLine(int literalLength, int formattedCount, bool enabled)
    {
        Enabled = enabled;
        // A dropped line rents no buffer: the compiler skips every append once the constructor says so.
        Inner = enabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount, CultureInfo.InvariantCulture) : default;
    }

    public bool Enabled { get; }
}

/// <summary>Writes lines to standard error, so the standard output of commands stays theirs, without rich-text tags. No stack traces: those are for the log file.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object _gate = new();

    public LogLevel MinimumLevel { get; init; } = LogLevel.Info;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel)
        {
            return;
        }

        // One line for people; the exception's stack trace goes to the log file only.
        lock (_gate)
        {
            Console.Error.WriteLine(RichText.Strip(EngineLog.Format(entry)));
        }
    }
}

/// <summary>Appends time-stamped lines to a file, flushing each one so a crash loses nothing; rich-text tags are left out.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Path = path;
        var folder = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public string Path { get; }

    /// <summary>False once a write failed (a full disk): the file is left alone from then on.</summary>
    public bool Writing { get; private set; } = true;

    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            if (!Writing)
            {
                return;
            }

            try
            {
                _writer.Write(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff ", System.Globalization.CultureInfo.InvariantCulture));
                _writer.WriteLine(RichText.Strip(EngineLog.Format(entry)));
                if (entry.Exception is not null)
                {
                    _writer.WriteLine(entry.Exception);
                }
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException)
            {
                Writing = false;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            Writing = false;
            try
            {
                _writer.Dispose();
            }
            catch (IOException)
            {
                // The last lines could not reach a full disk; closing must still succeed.
            }
        }
    }
}

/// <summary>
/// Keeps the latest entries in memory, oldest dropped first once <see cref="Capacity"/> is reached, so a long
/// run cannot grow it without bound; tests compare messages exactly.
/// </summary>
public sealed class CapturingLogSink : ILogSink
{
    public const int DefaultCapacity = 10_000;

    private readonly object _gate = new();
    private readonly LogEntry[] _ring;
    private int _start;
    private int _count;

    public CapturingLogSink(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _ring = new LogEntry[capacity];
    }

    public int Capacity => _ring.Length;

    /// <summary>Entries written so far, including those the ring has dropped.</summary>
    public long Written { get; private set; }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
            {
                var copy = new LogEntry[_count];
                for (var i = 0; i < _count; i++)
                {
                    copy[i] = _ring[(_start + i) % _ring.Length];
                }

                return copy;
            }
        }
    }

    /// <summary>The messages, in order, without level tags.</summary>
    public IReadOnlyList<string> Lines => Entries.Select(e => e.Message).ToArray();

    public IReadOnlyList<string> LinesAt(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message).ToArray();

    public void Clear()
    {
        lock (_gate)
        {
            Array.Clear(_ring);
            _start = 0;
            _count = 0;
        }
    }

    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            Written++;
            if (_count < _ring.Length)
            {
                _ring[(_start + _count++) % _ring.Length] = entry;
            }
            else
            {
                _ring[_start] = entry;
                _start = (_start + 1) % _ring.Length;
            }
        }
    }
}
