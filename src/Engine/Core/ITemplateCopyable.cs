namespace Orbisvale.Engine;

/// <summary>
/// A field value that knows how to copy itself when its component is instantiated from a template
/// (for example an event object whose listeners point into the copied tree).
/// <paramref name="remap"/> turns an engine object of the template into its copy (others unchanged).
/// </summary>
public interface ITemplateCopyable
{
    object CopyForInstance(Func<EngineObject, EngineObject> remap);
}
