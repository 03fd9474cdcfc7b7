/*
 * Gives a component access to the object it is attached to by forwarding calls through
 * _sceneObject. Without an object, SceneObject, Transform and the tag members throw, while the
 * component lookups return null or an empty array.
 */
namespace Orbisvale.Engine;

/// <summary>Something attached to a <see cref="SceneObject"/>. Shares its object's name.</summary>
public class Component : EngineObject
{
    internal SceneObject? _sceneObject;

    public SceneObject SceneObject =>
        _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => _sceneObject?.Name ?? base.Name;
        // Once attached, setting the name renames the scene object, and so its other components
        // too. A name set before that goes to the base field and is hidden while the component is
        // attached.
        set { if (_sceneObject is not null) _sceneObject.Name = value; else base.Name = value; }
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    /// <summary>
    /// The IsDestroyed test makes a destroyed component find nothing, even if it still holds its
    /// object.
    /// </summary>
    public T? GetComponent<T>() where T : class => IsDestroyed || _sceneObject is null ? null : _sceneObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        // The out value is null when the method returns false, despite its non-nullable type.
        component = c!;
        return c is not null;
    }

    public T[] GetComponents<T>() where T : class =>
        IsDestroyed || _sceneObject is null ? Array.Empty<T>() : _sceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        IsDestroyed || _sceneObject is null ? null : _sceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        IsDestroyed || _sceneObject is null ? Array.Empty<T>() : _sceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        IsDestroyed || _sceneObject is null ? null : _sceneObject.GetComponentInParent<T>(includeInactive);
}
