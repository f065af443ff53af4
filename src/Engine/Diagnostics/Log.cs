namespace Quorlin.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Text);

/// <summary>A destination for log lines. Sinks get each line exactly as it was written.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The process-wide diagnostic log. Lines are kept verbatim: tests compare them
/// against the game's own fixed texts.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    // the log belongs to the process: its sinks, level and watchers outlast every runtime
    [ProcessWide("the process's log")]
    private static ILogSink[] _sinks = [new ConsoleLogSink()];

    [field: ProcessWide("the process's log")]
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>
    /// A fault caught in code: the text, then the exception's top frame, or with <see cref="WholeExceptions"/>
    /// the whole exception on the following lines.
    /// </summary>
    public static void Error(string text, Exception e)
    {
        if (WholeExceptions)
        {
            Error(text + "\n" + e);
            return;
        }
        var frame = e.StackTrace?.Split('\n', 2)[0].Trim();
        Error(frame is null ? text : text + " " + frame);
    }

    /// <summary>Logs caught exceptions whole (stack, inner exceptions); tests turn it on.</summary>
    [field: ProcessWide("the process's log")]
    public static bool WholeExceptions { get; set; }

    /// <summary>
    /// Raised with each error line written while no capture that expects errors is open in the writing
    /// flow. Tests fail on these.
    /// </summary>
    [field: ProcessWide("the process's log")]
    public static event Action<string>? UnexpectedError;

    /// <summary>Passes on an unexpected error line seen elsewhere, such as in a client of the test host.</summary>
    public static void ReportUnexpected(string text) => UnexpectedError?.Invoke(text);

    public static void Write(LogLevel level, string text)
    {
        if (level == LogLevel.Error && !LogCapture.ErrorsExpected) UnexpectedError?.Invoke(text);
        var entry = new LogEntry(level, text);
        // captures see every line, whatever the sinks are set to show
        LogCapture.Record(entry);
        if (level < MinimumLevel) return;
        ILogSink[] sinks;
        lock (Gate) sinks = _sinks;
        foreach (var sink in sinks)
        {
            try { sink.Write(entry); }
            catch (Exception) { /* a broken sink must never break the caller */ }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    /// <summary>Replaces all sinks, for example to silence the console in a scripted run.</summary>
    public static void SetSinks(params ILogSink[] sinks)
    {
        lock (Gate) _sinks = sinks.ToArray();
    }

    /// <summary>Starts capturing lines until the returned capture is disposed.</summary>
    public static LogCapture Capture() => new();
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        var writer = entry.Level == LogLevel.Error ? Console.Error : Console.Out;
        writer.WriteLine(entry.Level switch
        {
            LogLevel.Warning => "[warn] " + entry.Text,
            LogLevel.Error => "[error] " + entry.Text,
            _ => entry.Text,
        });
    }
}

/// <summary>Appends lines to a file, one per line, with the level as a prefix.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();

    public FileLogSink(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public void Write(in LogEntry entry)
    {
        lock (_gate) _writer.WriteLine($"{entry.Level.ToString().ToLowerInvariant()}\t{entry.Text}");
    }

    public void Dispose()
    {
        lock (_gate) _writer.Dispose();
    }
}

/// <summary>
/// Records every line written while it is alive. Captures are per async flow so that
/// tests running in parallel each see only their own lines.
/// A test fails on any error line it did not say it expects: one that provokes errors
/// captures with <c>using var log = Log.Capture().ExpectErrors();</c> and asserts the lines.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private static readonly AsyncLocal<LogCapture?> CurrentFlow = new();

    private readonly List<LogEntry> _entries = [];
    private readonly LogCapture? _outer;
    private bool _expectsErrors;

    internal LogCapture()
    {
        _outer = CurrentFlow.Value;
        CurrentFlow.Value = this;
    }

    /// <summary>Error lines written while this capture is open are expected: they do not fail the test.</summary>
    public LogCapture ExpectErrors()
    {
        _expectsErrors = true;
        return this;
    }

    internal static bool ErrorsExpected
    {
        get
        {
            for (var c = CurrentFlow.Value; c is not null; c = c._outer)
                if (c._expectsErrors) return true;
            return false;
        }
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    public IReadOnlyList<string> Lines => Entries.Select(e => e.Text).ToArray();

    public bool Contains(string exactLine) => Entries.Any(e => e.Text == exactLine);

    public bool ContainsStart(string prefix) => Entries.Any(e => e.Text.StartsWith(prefix, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }

    public void Dispose()
    {
        if (ReferenceEquals(CurrentFlow.Value, this)) CurrentFlow.Value = _outer;
    }

    private void Add(in LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
        _outer?.Add(entry);
    }

    internal static void Record(in LogEntry entry) => CurrentFlow.Value?.Add(entry);
}
