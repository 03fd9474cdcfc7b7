/*
 * Plain data that LoggerConfig loads and Logger consults through it; the initial values below are
 * also the switches used when the asset is missing.
 */
namespace Quorin.Scripts.Utils;

/// <summary>The logger's switches, one per (category, level): the data asset "Settings/LoggerSettings".</summary>
public class LoggerSettings
{
    /// <summary>
    /// Without an initialiser it starts false, like the other two debug switches.
    /// </summary>
    public bool lipSyncDebug;
    public bool lipSyncError = true;
    public bool lipSyncException = true;
    public bool lipSyncInfo = true;
    public bool lipSyncWarning = true;
    public bool characterResponseDebug;
    public bool characterResponseError = true;
    public bool characterResponseException = true;
    public bool characterResponseInfo = true;
    public bool characterResponseWarning = true;
    public bool actionsDebug;
    public bool actionsError = true;
    public bool actionsException = true;
    public bool actionsInfo = true;
    public bool actionsWarning = true;
}
