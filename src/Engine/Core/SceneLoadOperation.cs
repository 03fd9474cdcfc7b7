namespace Orbisvale.Engine;

/// <summary>An asynchronous scene load or unload: progress 0..1 over a few frames, then done.</summary>
public sealed class SceneLoadOperation
{
    private readonly TaskCompletionSource _tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Action<SceneLoadOperation>? _completed;
    internal int _framesSeen;

    internal SceneLoadOperation(string sceneName, LoadSceneMode mode, bool unload)
    {
        SceneName = sceneName;
        Mode = mode;
        IsUnload = unload;
    }

    public string SceneName { get; }

    public LoadSceneMode Mode { get; }

    public bool IsUnload { get; }

    public float Progress { get; internal set; }

    public bool IsDone { get; private set; }

    /// <summary>The scene loaded (or unloaded) by this operation, once done.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Completes on the main thread when the operation is done.</summary>
    public Task Task => _tcs.Task;

    /// <summary>Raised once when done; a handler added afterwards is called at once.</summary>
    public event Action<SceneLoadOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    internal void Finish()
    {
        if (IsDone) return;
        Progress = 1f;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers is not null)
        {
            foreach (Action<SceneLoadOperation> h in handlers.GetInvocationList())
            {
                try { h(this); }
                catch (Exception e) { Platform.EngineLog.Exception(e, "SceneLoadOperation.Completed"); }
            }
        }
        _tcs.TrySetResult();
    }
}
