using Orbisvale.Engine;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Platform;

namespace Orbisvale.App.Tests.Data;

/// <summary>A headless host on a fresh data folder, with the engine log captured.</summary>
public abstract class HeadlessTest : IDisposable
{
    protected readonly string Dir = Directory.CreateTempSubdirectory("orbisvale-data-").FullName;
    protected HeadlessHost Host;
    private readonly List<string> _log = new();
    private int _scenes;

    protected HeadlessTest()
    {
        Host = new HeadlessHost(Dir);
        EngineLog.MessageLogged += OnLog;
    }

    private void OnLog(LogEntry e)
    {
        lock (_log) _log.Add(e.Text);
    }

    protected string[] Log
    {
        get { lock (_log) return _log.ToArray(); }
    }

    protected void ClearLog()
    {
        lock (_log) _log.Clear();
    }

    protected string PathOf(string name) => Path.Combine(Dir, name);

    /// <summary>Loads a scene built by <paramref name="build"/> and runs its first frame.</summary>
    protected void LoadScene(Action build, bool step = true)
    {
        var name = $"Test Scene {++_scenes}";
        SceneManager.Register(name, _ => build());
        Host.LoadScene(name);
        if (step)
            Host.Step();
    }

    /// <summary>A scene with one object carrying <typeparamref name="T"/>, set up by <paramref name="setup"/> before it wakes.</summary>
    protected T Spawn<T>(Action<T>? setup = null, bool step = true) where T : Behaviour, new()
    {
        T? component = null;
        LoadScene(() =>
        {
            component = new SceneObject(typeof(T).Name).AddComponent<T>();
            setup?.Invoke(component);
        }, step);
        return component!;
    }

    /// <summary>Ends this run of the app and starts a new one on the same data folder.</summary>
    protected void Restart()
    {
        Host.Dispose();
        Host = new HeadlessHost(Dir);
    }

    public virtual void Dispose()
    {
        EngineLog.MessageLogged -= OnLog;
        Host.Dispose();
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}
