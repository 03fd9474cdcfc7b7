using System.Globalization;
using System.Text;

namespace Orbisvale.Engine.Platform;

/// <summary>
/// The engine log: thread-safe, mirrored to the console and to &lt;data&gt;/Logs/&lt;app&gt;.log (orbisvale.log), and
/// handed to listeners. Texts are kept as they are, rich-text colour markup included.
/// </summary>
public static class EngineLog
{
    private static readonly object Gate = new();
    private static StreamWriter? _writer;
    private static string? _writerPath;
    private static bool _fileFailed;
    [ThreadStatic] private static bool _inListener;

    /// <summary>Raised on the thread that logged. A listener that logs again is not called back for that entry.</summary>
    public static event Action<LogEntry>? MessageLogged;

    public static bool ConsoleEnabled { get; set; } = true;

    public static bool FileEnabled { get; set; } = true;

    // The log file this process has already started afresh: a run rotates its log once, however many
    // parts of the start-up ask for it.
    private static string? _startedPath;

    /// <summary>The log file in use, once something was written to it.</summary>
    public static string? LogFilePath
    {
        get { lock (Gate) return _writerPath; }
    }

    public static void Info(string text) => Write(LogKind.Info, text, null);

    public static void Warning(string text) => Write(LogKind.Warning, text, null);

    public static void Error(string text) => Write(LogKind.Error, text, null);

    public static void Exception(Exception exception, string? context = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var head = $"{exception.GetType().Name}: {exception.Message}";
        Write(LogKind.Exception, context is null ? head : $"{context}: {head}", exception.ToString());
    }

    public static void Log(LogKind kind, string text) => Write(kind, text, null);

    /// <summary>A detail for the log file and listeners only: routine lines a user at a console need not see.</summary>
    public static void Detail(string text) => Write(LogKind.Info, text, null, console: false);

    private static void Write(LogKind kind, string? text, string? stack, bool console = true)
    {
        var entry = new LogEntry(kind, text ?? "", DateTime.Now, stack);
        lock (Gate)
        {
            if (ConsoleEnabled && console)
            {
                var line = $"[{kind}] {entry.Text}";
                try
                {
                    if (kind == LogKind.Info) Console.Out.WriteLine(line);
                    else Console.Error.WriteLine(line);
                }
                catch (IOException) { }
            }
            if (FileEnabled) WriteFile(entry);
        }
        if (_inListener) return;
        var handlers = MessageLogged;
        if (handlers is null) return;
        _inListener = true;
        try
        {
            foreach (Action<LogEntry> h in handlers.GetInvocationList())
            {
                try { h(entry); }
                catch { /* a failing listener must not break logging */ }
            }
        }
        finally
        {
            _inListener = false;
        }
    }

    /// <summary>The log's file name without extension: the app's name in lower case (orbisvale.log).</summary>
    private static string FileStem => AppInfo.ProductName.ToLowerInvariant();

    private static void WriteFile(LogEntry entry)
    {
        try
        {
            var path = Path.Combine(AppPaths.PersistentData, "Logs", FileStem + ".log");
            if (_writer is null || _writerPath != path)
            {
                if (_fileFailed && _writerPath == path) return;
                CloseWriter();
                _writerPath = path;
                PrivateFiles.CreateFolder(Path.GetDirectoryName(path)!);
                var stream = new FileStream(path, PrivateFiles.Options(FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete));
                _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
                _fileFailed = false;
            }
            var sb = new StringBuilder();
            sb.Append(entry.Time.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture))
              .Append(" [").Append(entry.Kind).Append("] ").Append(entry.Text);
            if (entry.StackTrace is not null) sb.AppendLine().Append(entry.StackTrace);
            _writer.WriteLine(sb.ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _fileFailed = true;
            CloseWriter();
            try { Console.Error.WriteLine($"[Warning] log file unavailable: {e.Message}"); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Starts this run's log file afresh: the last run's log is kept as orbisvale.prev.log, older ones go.
    /// The desktop host calls it at start so that the file does not grow without end.
    /// </summary>
    public static void StartNewFile()
    {
        lock (Gate)
        {
            var dir = Path.Combine(AppPaths.PersistentData, "Logs");
            var current = Path.Combine(dir, FileStem + ".log");
            if (_startedPath == current)
                return;
            _startedPath = current;
            CloseWriter();
            _writerPath = null;
            _fileFailed = false;
            try
            {
                if (File.Exists(current)) File.Move(current, Path.Combine(dir, FileStem + ".prev.log"), overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                try { Console.Error.WriteLine($"[Warning] could not keep the previous log: {e.Message}"); } catch (IOException) { }
            }
        }
    }

    /// <summary>Closes the log file (it reopens on the next line). Hosts call it when the data folder changes.</summary>
    public static void CloseFile()
    {
        lock (Gate)
        {
            CloseWriter();
            _writerPath = null;
            _fileFailed = false;
        }
    }

    private static void CloseWriter()
    {
        try { _writer?.Dispose(); } catch (IOException) { }
        _writer = null;
    }
}
