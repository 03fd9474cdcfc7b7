namespace Orbisvale.Engine.UI;

/// <summary>
/// A list of listeners called in the order they were added. A listener that throws is logged and the
/// others still run. Copies made from templates start without listeners (wire them on the copy).
/// </summary>
public class UIEvent : ITemplateCopyable
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Removes the last registration of this listener (delegates compare by target and method).</summary>
    public void RemoveListener(Action listener)
    {
        int i = _listeners.LastIndexOf(listener);
        if (i >= 0) _listeners.RemoveAt(i);
    }

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Platform.EngineLog.Exception(e, "UI event listener"); }
        }
    }

    public object CopyForInstance(Func<EngineObject, EngineObject> remap) => Activator.CreateInstance(GetType())!;
}
