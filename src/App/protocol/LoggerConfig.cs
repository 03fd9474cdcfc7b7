/*
 * Holds the one LoggerSettings instance in use and exposes each of its switches under a
 * category-and-level name for Logger.ShouldLog. The properties all go through Settings, which
 * loads the instance under a lock on first use and returns the cached one afterwards. An engine
 * reset clears the cache, so the next log call loads it again.
 */
using Orbisvale.Engine.Platform;
using Orbisvale.Engine.Timing;

namespace Quorin.Scripts.Utils;

/// <summary>
/// The logger's switches, read from the "Settings/LoggerSettings" asset on first use and kept (a new host run
/// reads it again). Without the asset the defaults hold: errors, exceptions, warnings and info on, debug off.
/// </summary>
public static class LoggerConfig
{
    public const string SettingsPath = "Settings/LoggerSettings";

    private static readonly object Gate = new();
    /// <summary>
    /// Volatile because Settings reads it without the lock; null means not loaded yet.
    /// </summary>
    private static volatile LoggerSettings? _settings;

    /// <summary>
    /// Runs once per process, so a single handler is attached however often the engine resets.
    /// </summary>
    static LoggerConfig() => EngineLoop.EngineReset += () => _settings = null;

    public static LoggerSettings Settings
    {
        get
        {
            // Works on a local copy, because a reset on another thread could clear the field
            // between the check and the return.
            var s = _settings;
            if (s is not null) return s;
            lock (Gate)
            {
                // Asked again inside the lock: a thread that waited here finds the instance loaded
                // by the one before it.
                if (_settings is null)
                {
                    var loaded = Resources.Load<LoggerSettings>(SettingsPath);
                    // Uses EngineLog and not Logger, which would read Settings again while the
                    // field is still null and recurse. The defaults are then cached too, so the
                    // warning is not repeated for every line.
                    if (loaded is null) EngineLog.Warning($"{SettingsPath} not found: the logger uses its default switches");
                    _settings = loaded ?? new LoggerSettings();
                }
                return _settings;
            }
        }
    }

    public static bool LipSyncLogDebug => Settings.lipSyncDebug;
    public static bool LipSyncLogError => Settings.lipSyncError;
    public static bool LipSyncLogException => Settings.lipSyncException;
    public static bool LipSyncLogInfo => Settings.lipSyncInfo;
    public static bool LipSyncLogWarning => Settings.lipSyncWarning;
    public static bool CharacterLogDebug => Settings.characterResponseDebug;
    public static bool CharacterLogError => Settings.characterResponseError;
    public static bool CharacterLogException => Settings.characterResponseException;
    public static bool CharacterLogInfo => Settings.characterResponseInfo;
    public static bool CharacterLogWarning => Settings.characterResponseWarning;
    public static bool ActionsLogDebug => Settings.actionsDebug;
    public static bool ActionsLogError => Settings.actionsError;
    public static bool ActionsLogException => Settings.actionsException;
    public static bool ActionsLogInfo => Settings.actionsInfo;
    public static bool ActionsLogWarning => Settings.actionsWarning;
}
