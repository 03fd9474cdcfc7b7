using System.Collections;
using Orbisvale.Engine;
using Orbisvale.Engine.Content;
using Orbisvale.Engine.Platform;
using Orbisvale.Engine.Timing;

/// <summary>
/// On start, asks how much of the character content is not yet on the device; downloads all of it when the
/// user accepts on the start-up download screen. A download that fails is shown as a failure (the screen
/// stays, with the accept button to try again), never as done.
/// </summary>
public class DownloadFetchablesAtStart : Behaviour
{
    public int progress;
    public string charactersLabel = "characters";

    /// <summary>Why the last size check or download failed, for the screen; null when nothing failed.</summary>
    public string? failure;

    public float missingMegabytes;

    private bool _downloading;

    protected override void Start() => StartRoutine(GetDownloadSize());

    public void StartDownload() => _ = DownloadAssets();

    public IEnumerator GetDownloadSize()
    {
        var size = ContentDelivery.GetDownloadSizeAsync(charactersLabel);
        yield return Wait.Until(() => size.IsDone);
        var screen = FindFirstObjectByType<DownloadScreenUI>();
        if (size.Status == ContentStatus.Failed)
        {
            failure = size.Error;
            EngineLog.Warning("Asset error: " + size.Error);
            screen?.ShowFailure($"The characters cannot be checked: {size.Error}.");
            yield break;
        }
        missingMegabytes = size.Result * 9.536743e-7f;
        if (screen is null) yield break;
        if (missingMegabytes != 0) screen.InteractableButton(true);
        else screen.DeactivateScreen();
    }

    public async Task DownloadAssets()
    {
        if (_downloading) return;
        _downloading = true;
        failure = null;
        try
        {
            var download = ContentDelivery.DownloadDependenciesAsync(charactersLabel);
            while (true)
            {
                if (download.IsDone)
                {
                    var screen = FindFirstObjectByType<DownloadScreenUI>();
                    if (download.Status == ContentStatus.Succeeded)
                    {
                        progress = 100;
                        screen?.DeactivateScreen();
                    }
                    else
                    {
                        failure = download.Error;
                        EngineLog.Warning("Asset error: " + download.Error);
                        screen?.ShowFailure($"The download failed: {download.Error}. Check the connection and try again.");
                    }
                    return;
                }
                progress = (int)(download.PercentComplete * 100);
                await EngineDelay.Realtime(250);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineLog.Info("Asset error: " + e.Message);
        }
        finally
        {
            _downloading = false;
        }
    }
}
