/*
 * Passes one value to a list of callbacks in the order they were added, logging an exception from
 * one so that the others still run.
 */
namespace Orbisvale.Engine.UI;

/// <summary>A list of listeners taking one argument; see <see cref="UIEvent"/>.</summary>
public class UIEvent<T> : ITemplateCopyable
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener)
    {
        // A listener added twice needs two removals; an unknown one is ignored.
        int i = _listeners.LastIndexOf(listener);
        if (i >= 0) _listeners.RemoveAt(i);
    }

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        // Runs over a snapshot, so a listener may add or remove listeners; the change shows from
        // the next Invoke.
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Platform.EngineLog.Exception(e, "UI event listener"); }
        }
    }

    /// <summary>
    /// Creates the runtime type, so a subclass needs a public parameterless constructor.
    /// </summary>
    public object CopyForInstance(Func<EngineObject, EngineObject> remap) => Activator.CreateInstance(GetType())!;
}
