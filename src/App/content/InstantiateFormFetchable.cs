using System.Collections;
using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Content;
using Orbisvale.Engine.Platform;
using Orbisvale.Engine.Timing;
using Orbisvale.Scripts.UI;

/// <summary>
/// Fetches a character's body, places it in the scene, keeps it while the user moves between the contacts
/// list, the chat and the video call, and gives it back once it has stayed hidden for 10 seconds. A failed
/// load or instantiation shows what failed on the loading panel, with Retry and Back.
/// </summary>
public class InstantiateFormFetchable : Behaviour
{
    public List<ContentReference> assetReferences = [];
    public SceneObject? characterContainer;
    public List<ContentReference> videocallAssetReferences = [];
    internal Dictionary<ContentReference, ContentOperation<SceneObject>> _asyncOperationHandles = [];
    internal Dictionary<ContentReference, SceneObject> _spawnedCharacters = [];
    public float currentDownloadSize;
    public string currentCharacter = "";
    /// <summary>
    /// From 0 to 100, one value for the whole component; DownloadProgress reads it through
    /// PROGRESS.
    /// </summary>
    public int currentProgress;
    public LoadingPanel? loadingPanel;

    // References whose instantiation is under way: a show request then must not make a second body.
    private readonly HashSet<ContentReference> _pendingInstantiations = [];
    private bool _toldNoCatalogue;

    public float CURRENTSIZE => currentDownloadSize;

    public int PROGRESS => currentProgress;

    /// <summary>Called when the user gives up on a failed load (Back on the loading panel).</summary>
    public event Action? LoadAbandoned;

    /// <summary>Raised once per body, when it has been placed (the video call brings its bodies to life here).</summary>
    public event Action<ContentReference, SceneObject>? CharacterSpawned;

    protected override void Start() => loadingPanel = FindFirstObjectByType<LoadingPanel>(includeInactive: true);

    public void SpawnCharacter(int index) => Show(assetReferences, index);

    public void SpawnVideocallCharacter(int index) => Show(videocallAssetReferences, index);

    /// <summary>
    /// Null becomes an empty string because Fail reads the length of the name.
    /// </summary>
    public void SetCurrentCharaterLoadingName(string name) => currentCharacter = name ?? "";

    /// <summary>
    /// Hiding a body runs its DelayedDestroy.OnDisable, which starts the wait; showing it again in
    /// time cancels that wait and keeps the body.
    /// </summary>
    public void DisableCharacters()
    {
        foreach (var list in new[] { assetReferences, videocallAssetReferences })
            foreach (var reference in list)
                if (_spawnedCharacters.TryGetValue(reference, out var body) && IsAlive(body))
                    body.SetActive(false);
    }

    public void Remove(ContentReference assetReference, DelayedDestroy obj)
    {
        if (IsAlive(obj)) ContentDelivery.ReleaseInstance(obj.SceneObject);
        // Both entries must go: a load entry left here would send the next Show to SpawnFromLoaded
        // instead of starting a new load.
        _spawnedCharacters.Remove(assetReference);
        if (_asyncOperationHandles.TryGetValue(assetReference, out var op) && op.IsValid) ContentDelivery.Release(op);
        _asyncOperationHandles.Remove(assetReference);
    }

    private void Show(List<ContentReference> list, int index)
    {
        // An index outside the list is ignored before the panel or a load is touched; contacts
        // without a body in this list end here.
        if (index < 0 || index >= list.Count) return;
        var reference = list[index];
        // With no content host at all there is nothing to wait for: the chat goes on without a body.
        if (!ContentDelivery.IsConfigured)
        {
            if (!_toldNoCatalogue) EngineLog.Warning("Content: no catalogue is configured; the characters are shown without their bodies");
            _toldNoCatalogue = true;
            return;
        }
        // This also clears a failure still showing on the panel. SpawnFromLoaded takes the panel
        // down once the body stands.
        loadingPanel?.SetPanelState(true);
        if (!reference.RuntimeKeyIsValid())
        {
            EngineLog.Info("Invalid Key " + reference.RuntimeKey);
            return;
        }
        if (_asyncOperationHandles.TryGetValue(reference, out var op))
        {
            // While the load is still running nothing more is started: the Completed handler of
            // the first request will spawn the body.
            if (op.IsDone) SpawnFromLoaded(reference, list, index);
            return;
        }
        LoadAndSpawn(reference, list, index);
    }

    private void LoadAndSpawn(ContentReference reference, List<ContentReference> list, int index)
    {
        currentProgress = 0;
        currentDownloadSize = 0;
        var op = ContentDelivery.LoadAssetAsync(reference);
        StartRoutine(DownloadSize(reference));
        var started = GameTime.Time;
        _asyncOperationHandles[reference] = op;
        StartRoutine(Progress(op));
        op.Completed += _ =>
        {
            SpawnFromLoaded(reference, list, index);
            var seconds = GameTime.Time - started;
            // The size query runs beside the load and may answer after it (or after the download it saw
            // missing has finished): the load's own bytes say whether it downloaded.
            if (currentDownloadSize == 0 && op.DownloadedBytes == 0) AnalyticsManager.InitCharacterTimeEvent(seconds, currentCharacter);
            else AnalyticsManager.DownloadCharacterTimeEvent(seconds, currentCharacter);
        };
    }

    private IEnumerator DownloadSize(ContentReference reference)
    {
        var size = ContentDelivery.GetDownloadSizeAsync(reference);
        yield return Wait.Until(() => size.IsDone);
        // The factor is 1/1,048,576, so a result of 5,242,880 gives 5.
        currentDownloadSize = size.Result * 9.536743e-7f;
        FindFirstObjectByType<DownloadProgress>()?.SetBarStatus(currentDownloadSize > 0);
    }

    private IEnumerator Progress(ContentOperation<SceneObject> op)
    {
        while (true)
        {
            if (op.IsDone)
            {
                // 100 means that the load has ended, whether it succeeded or failed.
                currentProgress = 100;
                yield break;
            }
            // The cast drops the decimals: 0.456 shows as 45.
            currentProgress = (int)(op.PercentComplete * 100);
            yield return Wait.Seconds(0.1f);
        }
    }

    private void SpawnFromLoaded(ContentReference reference, List<ContentReference> list, int index)
    {
        var container = IsAlive(characterContainer) ? characterContainer.Transform.Position : Vector3.Zero;
        if (_spawnedCharacters.TryGetValue(reference, out var body) && IsAlive(body))
        {
            EngineLog.Info("Character already spawned");
            body.SetActive(true);
            body.Transform.Position = container;
            body.Transform.LocalRotation = Rotations.Euler(0, 180, 0);
            if (IsAlive(loadingPanel?.m_LoadingPanel)) loadingPanel.m_LoadingPanel.SetActive(false);
            return;
        }
        if (_asyncOperationHandles.TryGetValue(reference, out var load) && load.Status == ContentStatus.Failed)
        {
            Fail(reference, list, index, load.Error ?? "the body could not be loaded");
            return;
        }
        if (!_pendingInstantiations.Add(reference)) return;
        var instantiation = ContentDelivery.InstantiateAsync(reference, container, Quaternion.Identity);
        instantiation.Completed += done =>
        {
            _pendingInstantiations.Remove(reference);
            if (done.Status != ContentStatus.Succeeded || done.Result is null)
            {
                Fail(reference, list, index, done.Error ?? "the body could not be placed");
                return;
            }
            var spawned = done.Result;
            if (IsAlive(characterContainer)) spawned.Transform.SetParent(characterContainer.Transform, worldPositionStays: true);
            _spawnedCharacters[reference] = spawned;
            spawned.Transform.LocalRotation = Rotations.Euler(0, 180, 0);
            var delayed = spawned.AddComponent<DelayedDestroy>();
            delayed.Destroyed += Remove;
            delayed.AssetReference = reference;
            CharacterSpawned?.Invoke(reference, spawned);
            if (IsAlive(loadingPanel?.m_LoadingPanel)) loadingPanel.m_LoadingPanel.SetActive(false);
        };
    }

    // The failed load is given back so that the next request (Retry, or the contact tapped again) starts afresh.
    private void Fail(ContentReference reference, List<ContentReference> list, int index, string error)
    {
        // The name is empty until SetCurrentCharaterLoadingName has been called, hence the general
        // wording.
        var name = currentCharacter.Length > 0 ? currentCharacter : "the character";
        EngineLog.Warning($"Character body {reference.RuntimeKey} failed: {error}");
        if (_asyncOperationHandles.Remove(reference, out var op)) ContentDelivery.Release(op);
        // Retry repeats Show with the same list and index, passing all its checks again.
        // LoadAbandoned is read when Back is pressed, so handlers added after the failure are
        // called too.
        loadingPanel?.ShowFailure($"Could not load {name}: {error}.", () => Show(list, index), () => LoadAbandoned?.Invoke());
    }
}
