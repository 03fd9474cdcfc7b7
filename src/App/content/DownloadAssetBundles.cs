/*
 * A request runs as a routine that waits for the bundle, picks one asset by its position in the
 * bundle's name list and hands it to the placing step. Failure and a bad position both travel as a
 * null template, so that step runs on every completed request and decides what the status line
 * finally says.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Content;
using Orbisvale.Engine.Platform;
using Orbisvale.Engine.Timing;
using Orbisvale.Engine.UI;

/// <summary>
/// A tester's tool: fetches one bundle from the test bundle address with a cache version and places one of
/// its objects at the origin. What happened is also shown on its status line, not only in the log.
/// </summary>
public class DownloadAssetBundles : Behaviour
{
    public uint BundleVersion;
    public InputField? versionfield;
    public string bundleUrl = "";
    internal Text? _statusText;
    public SceneObject? placed;

    /// <summary>
    /// Digits only: "12" gives 12, while an empty or missing field, "-1", " 12" or 4294967296 (too
    /// large for uint) gives 0.
    /// </summary>
    public void ChangeVersionNumber() =>
        BundleVersion = uint.TryParse(versionfield?.text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public void DownloadBundleByIndex(int i) => StartRoutine(DownloadAssetBundleFromServer(i));

    public IEnumerator DownloadAssetBundleFromServer(int assetToLoad)
    {
        Status($"Fetching {bundleUrl} (version {BundleVersion})…");
        var request = BundleRequest.Get(bundleUrl, BundleVersion);
        yield return Wait.Until(() => request.IsDone);
        SceneObject? template = null;
        if (request.Result is BundleRequestResult.ConnectionError or BundleRequestResult.ProtocolError)
        {
            EngineLog.Warning("Error on the get request at: " + bundleUrl + " " + request.Error);
            Status("Error on the get request: " + request.Error);
            request.Dispose();
        }
        else
        {
            var names = request.AssetNames;
            // With two names, positions 0 and 1 load; 2 or -1 leaves the template null instead of
            // throwing.
            if (assetToLoad >= 0 && assetToLoad < names.Count) template = request.LoadAsset(names[assetToLoad]);
            request.Unload();
            yield return Wait.EndOfFrame;
            request.Dispose();
        }
        Place(template);
    }

    private void Place(SceneObject? template)
    {
        if (template is null)
        {
            EngineLog.Warning("The bundle's object is missing");
            // A failed request has already written its reason, which is kept; the check depends on
            // that message starting with "Error".
            if (_statusText?.text.StartsWith("Error", StringComparison.Ordinal) != true) Status("The bundle has no object at that position");
            return;
        }
        placed = Instantiate(template);
        placed.Transform.Position = Vector3.Zero;
        Status($"Placed {placed.Name} at the origin");
    }

    private void Status(string text)
    {
        if (_statusText is not null) _statusText.text = text;
    }
}
