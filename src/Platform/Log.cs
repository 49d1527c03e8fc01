using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The debug log: information, warning and error lines, written to the console and, once a data
/// directory is known, to a log file there. Tests capture lines with <see cref="Capture"/>.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<LogCapture> Captures = new();
    private static StreamWriter? _file;
    private static readonly HashSet<string> InformationTexts = new(StringComparer.Ordinal);

    static Log() => StaticState.Register(() =>
    {
        lock (Gate)
            InformationTexts.Clear();
    });

    /// <summary>Console output can be silenced (tests, benchmarks); the file and captures still get every line.</summary>
    public static bool WriteToConsole { get; set; } = true;

    /// <summary>The least level the console shows; the file and captures get every line whatever it is.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public static string? FilePath { get; private set; }

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Logs an exception raised inside a hook or task; play goes on.</summary>
    public static void Exception(Exception e) => Write(LogLevel.Error, $"{e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    /// <summary>
    /// Warnings with exactly this text are shown as information lines from now on (until the engine is reset):
    /// the console and the log file take them at that level, so a console that shows warnings leaves them out.
    /// A game marks so what a component warns about but is the player's own doing, such as a mistyped password.
    /// Captures keep the level the line was written at: what the component said is unchanged.
    /// </summary>
    public static void ShowAsInformation(string text)
    {
        lock (Gate)
            InformationTexts.Add(text);
    }

    public static void Write(LogLevel level, string text)
    {
        lock (Gate)
        {
            foreach (var c in Captures)
                c.Add(new LogLine(level, text));
            if (level == LogLevel.Warning && InformationTexts.Count > 0 && InformationTexts.Contains(text))
                level = LogLevel.Info;
            var prefix = level switch { LogLevel.Warning => "[warning] ", LogLevel.Error => "[error] ", _ => "" };
            if (WriteToConsole && level >= ConsoleLevel)
            {
                var w = level == LogLevel.Error ? Console.Error : Console.Out;
                try
                {
                    w.WriteLine(prefix + text);
                }
                catch (IOException)
                {
                    // A console that has gone (a closed pipe) is no reason to stop playing.
                }
            }
            if (_file != null)
            {
                try
                {
                    _file.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {prefix}{text}");
                    _file.Flush();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
                {
                    // A full disk: the file stops here, said once on the console; the captures and console keep every line.
                    DropFile(e);
                }
            }
        }
    }

    private static void DropFile(Exception e)
    {
        var path = FilePath;
        var file = _file;
        _file = null;
        FilePath = null;
        try
        {
            file?.Dispose();
        }
        catch (Exception again) when (again is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // What was buffered cannot be written either.
        }
        try
        {
            Console.Error.WriteLine($"[error] cannot write the log file {path} ({e.Message}); lines go to the console only from here");
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Starts appending to a log file; a file that cannot be opened is reported on the console only.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            CloseFile();
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
                FilePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"[error] cannot open log file {path}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            var file = _file;
            _file = null;
            FilePath = null;
            try
            {
                file?.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The last lines cannot reach a full disk; nothing else to do at close.
            }
        }
    }

    /// <summary>Records every line written until the capture is disposed.</summary>
    public static LogCapture Capture()
    {
        var c = new LogCapture();
        lock (Gate)
            Captures.Add(c);
        return c;
    }

    internal static void EndCapture(LogCapture c)
    {
        lock (Gate)
            Captures.Remove(c);
    }
}

public sealed class LogCapture : IDisposable
{
    private readonly List<LogLine> _lines = new();

    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (_lines)
                return _lines.ToArray();
        }
    }

    public IEnumerable<string> Texts(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text);

    public bool Contains(LogLevel level, string text) => Lines.Any(l => l.Level == level && l.Text == text);

    internal void Add(LogLine line)
    {
        lock (_lines)
            _lines.Add(line);
    }

    public void Dispose() => Log.EndCapture(this);
}
