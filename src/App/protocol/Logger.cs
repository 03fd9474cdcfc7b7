/*
 * Turns log calls into one marked-up line each and passes it to EngineLog. The public methods
 * differ in level and in route: a string goes through LogMessage as a format pattern, while an
 * object or exception goes through LogText unchanged. Both routes ask ShouldLog first, which reads
 * the switches of LoggerConfig, and then hand the text to Write, which adds the caller's location
 * and picks the EngineLog method. An exception thrown on the way ends in Fallback, so the calling
 * code goes on.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using Orbisvale.Engine.Platform;

namespace Quorin.Scripts.Utils;

/// <summary>
/// The diagnostic log of the conversation and embodied-character code: each (category, level) pair is
/// switched by <see cref="LoggerSettings"/>; a line that passes carries its level and category, the
/// level's colour markup and the calling method's location. Safe from any thread; never fails its caller.
/// </summary>
public static class Logger
{
    /// <summary>
    /// The numbers are no threshold: each level has its own switch per category, so Debug can be on
    /// while Info is off.
    /// </summary>
    public enum LogLevel
    {
        Debug = 0,
        Info = 1,
        Warning = 2,
        Error = 3,
        Exception = 4,
    }

    /// <summary>
    /// A new category also needs its arms in ShouldLog and its switches in LoggerConfig and
    /// LoggerSettings; without an arm its lines are dropped silently.
    /// </summary>
    public enum LogCategory
    {
        Character = 0,
        LipSync = 1,
        Actions = 2,
    }

    /// <summary>Filled once, when the class is first used; read-only afterwards.</summary>
    public static readonly IReadOnlyDictionary<LogLevel, string> LevelColors = new Dictionary<LogLevel, string>
    {
        [LogLevel.Debug] = "cyan",
        [LogLevel.Info] = "grey",
        [LogLevel.Warning] = "yellow",
        [LogLevel.Error] = "red",
        [LogLevel.Exception] = "orange",
    };

    /// <summary>
    /// A string argument binds to this overload even with no args, because string is a closer match
    /// than object. Text that may hold braces of its own should be cast to object to reach the
    /// unformatted overload.
    /// </summary>
    public static void DebugLog(string message, LogCategory category, params object?[] args) => LogMessage(message, LogLevel.Debug, category, args);

    public static void DebugLog(object message, LogCategory category) => LogText(message, LogLevel.Debug, category);

    public static void Info(string message, LogCategory category, params object?[] args) => LogMessage(message, LogLevel.Info, category, args);

    public static void Info(object message, LogCategory category) => LogText(message, LogLevel.Info, category);

    public static void Warn(string message, LogCategory category, params object?[] args) => LogMessage(message, LogLevel.Warning, category, args);

    public static void Warn(object message, LogCategory category) => LogText(message, LogLevel.Warning, category);

    public static void Error(string message, LogCategory category, params object?[] args) => LogMessage(message, LogLevel.Error, category, args);

    public static void Error(object message, LogCategory category) => LogText(message, LogLevel.Error, category);

    public static void Exception(string message, LogCategory category, params object?[] args) => LogMessage(message, LogLevel.Exception, category, args);

    /// <summary>
    /// Logs type, message and stack trace as finished text, so braces in them are not read as
    /// placeholders. The parameter type is written out in full because the plain name means this
    /// method group inside the class.
    /// </summary>
    public static void Exception(System.Exception ex, LogCategory category)
    {
        if (ex is null) return;
        LogText($"{ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}", LogLevel.Exception, category);
    }

    /// <summary>
    /// Maps a pair to its switch. The first call may load the settings asset through
    /// LoggerConfig.Settings, and a pair without an arm counts as off.
    /// </summary>
    public static bool ShouldLog(LogLevel level, LogCategory category) => (category, level) switch
    {
        (LogCategory.Character, LogLevel.Debug) => LoggerConfig.CharacterLogDebug,
        (LogCategory.Character, LogLevel.Info) => LoggerConfig.CharacterLogInfo,
        (LogCategory.Character, LogLevel.Warning) => LoggerConfig.CharacterLogWarning,
        (LogCategory.Character, LogLevel.Error) => LoggerConfig.CharacterLogError,
        (LogCategory.Character, LogLevel.Exception) => LoggerConfig.CharacterLogException,
        (LogCategory.LipSync, LogLevel.Debug) => LoggerConfig.LipSyncLogDebug,
        (LogCategory.LipSync, LogLevel.Info) => LoggerConfig.LipSyncLogInfo,
        (LogCategory.LipSync, LogLevel.Warning) => LoggerConfig.LipSyncLogWarning,
        (LogCategory.LipSync, LogLevel.Error) => LoggerConfig.LipSyncLogError,
        (LogCategory.LipSync, LogLevel.Exception) => LoggerConfig.LipSyncLogException,
        (LogCategory.Actions, LogLevel.Debug) => LoggerConfig.ActionsLogDebug,
        (LogCategory.Actions, LogLevel.Info) => LoggerConfig.ActionsLogInfo,
        (LogCategory.Actions, LogLevel.Warning) => LoggerConfig.ActionsLogWarning,
        (LogCategory.Actions, LogLevel.Error) => LoggerConfig.ActionsLogError,
        (LogCategory.Actions, LogLevel.Exception) => LoggerConfig.ActionsLogException,
        _ => false,
    };

    /// <summary>
    /// Looks only at the first character after trimming and parses nothing: " {"a":1}" and "[x"
    /// give true, while null and blank text give false. LogMessage uses the answer to leave such
    /// text unformatted.
    /// </summary>
    public static bool IsStringJson(string message)
    {
        if (message is null) return false;
        var t = message.Trim();
        return t.StartsWith('{') || t.StartsWith('[');
    }

    // A pattern with its arguments: formatted unless it is JSON or not a valid pattern.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LogMessage(string? message, LogLevel level, LogCategory category, object?[]? args)
    {
        // The switch lookup is inside the try as well, since it can load an asset and fail there.
        try
        {
            if (!ShouldLog(level, category)) return;
            var text = message ?? "";
            if (!IsStringJson(text))
            {
                // The invariant culture prints 1.5 with a point on every machine. "{0}" without
                // arguments throws FormatException, and the raw pattern is logged instead of being
                // lost.
                try { text = string.Format(CultureInfo.InvariantCulture, text, args ?? Array.Empty<object?>()); }
                catch (FormatException) { text = message ?? ""; }
            }
            Write(text, level, category);
        }
        catch (System.Exception e)
        {
            Fallback(e);
        }
    }

    // An object's or an error's text form is logged as it is: it is not a pattern, so its braces stay.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LogText(object? message, LogLevel level, LogCategory category)
    {
        try
        {
            // Checked before ToString, so a switched-off line does not pay for turning a large
            // object into text.
            if (!ShouldLog(level, category)) return;
            Write(message?.ToString() ?? "", level, category);
        }
        catch (System.Exception e)
        {
            Fallback(e);
        }
    }

    private static void Write(string text, LogLevel level, LogCategory category)
    {
        // A warning for LipSync gives "<color=yellow>[Warning][LipSync]: text</color>", with the
        // location on a new line outside the colour markup. A new level needs an entry in
        // LevelColors, or this lookup throws and only the fallback line appears.
        var line = $"<color={LevelColors[level]}>[{level}][{category}]: {text}</color>" + Location();
        switch (level)
        {
            // Five levels fold into three engine ones: Exception is reported as an error, and
            // Debug goes out as info through the default arm.
            case LogLevel.Warning:
                EngineLog.Warning(line);
                break;
            case LogLevel.Error:
            case LogLevel.Exception:
                EngineLog.Error(line);
                break;
            default:
                EngineLog.Info(line);
                break;
        }
    }

    /// <summary>The first frame outside the logger: its method, line and file (line 0 and no file without symbols).</summary>
    private static string Location()
    {
        // Skips the frame of Location itself; the logger's other frames are dropped in the loop.
        // Reading file information is costly, but it happens only for lines that passed their
        // switch.
        var frames = new StackTrace(1, fNeedFileInfo: true).GetFrames();
        foreach (var frame in frames)
        {
            var method = frame.GetMethod();
            if (method is null || BelongsToLogger(method.DeclaringType)) continue;
            return string.Format(CultureInfo.InvariantCulture, "\n[Stack Trace - Method: {0}, at Line: {1} in File: {2}]",
                MethodName(method), frame.GetFileLineNumber(), Path.GetFileName(frame.GetFileName() ?? ""));
        }
        return "";
    }

    /// <summary>
    /// Climbs from a type through the types that enclose it, so code in a type nested inside Logger
    /// also counts as the logger's. A null type gives false.
    /// </summary>
    private static bool BelongsToLogger(Type? type)
    {
        for (var t = type; t is not null; t = t.DeclaringType)
            if (t == typeof(Logger)) return true;
        return false;
    }

    // An async method or iterator runs as MoveNext of a generated "<Name>d__N" type: name the method the caller wrote.
    private static string MethodName(MethodBase method)
    {
        var type = method.DeclaringType;
        if (method.Name == "MoveNext" && type is not null && type.Name.StartsWith('<'))
        {
            // For "<SendTextData>d__3" the closing bracket is at 13 and the slice 1..13 gives
            // SendTextData. A name starting with "<>" has it at 1, holds no method name and falls
            // back to MoveNext.
            int end = type.Name.IndexOf('>');
            if (end > 1) return type.Name[1..end];
        }
        return method.Name;
    }

    /// <summary>
    /// Writes straight to EngineLog, since going through Write again could repeat the same failure.
    /// The inner catch covers the case where EngineLog itself is what throws.
    /// </summary>
    private static void Fallback(System.Exception e)
    {
        try { EngineLog.Warning($"Logger could not write a message: {e.Message}"); }
        catch (System.Exception) { /* logging never fails its caller */ }
    }
}
