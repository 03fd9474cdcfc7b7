using Orbisvale.Engine;
using Orbisvale.Engine.Content;
using Orbisvale.Engine.Platform;
using Orbisvale.Engine.Timing;

/// <summary>
/// On a spawned body: hidden for 10 s, the body is destroyed and given back; shown again sooner, the wait is
/// cancelled. Each wait owns its cancellation source and clears only its own.
/// </summary>
public class DelayedDestroy : Behaviour
{
    public const int ReleaseDelayMilliseconds = 10_000;

    public event Action<ContentReference, DelayedDestroy>? Destroyed;

    public ContentReference? AssetReference { get; set; }

    [NonSerialized] public CancellationTokenSource? cancellationToken;

    protected override void OnDisable() => _ = WaitThenDestroy();

    protected override void OnEnable() => cancellationToken?.Cancel();

    protected override void OnDestroy()
    {
        cancellationToken?.Cancel();
        if (AssetReference is not null) Destroyed?.Invoke(AssetReference, this);
    }

    private async Task WaitThenDestroy()
    {
        var source = new CancellationTokenSource();
        cancellationToken = source;
        try
        {
            await EngineDelay.Realtime(ReleaseDelayMilliseconds, source.Token);
            Finish(source);
            if (IsAlive(SceneObject)) Destroy(SceneObject);
        }
        catch (OperationCanceledException)
        {
            EngineLog.Info("Task was cancelled");
            Finish(source);
        }
    }

    private void Finish(CancellationTokenSource source)
    {
        source.Dispose();
        if (ReferenceEquals(cancellationToken, source)) cancellationToken = null;
    }
}
