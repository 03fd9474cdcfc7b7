namespace Orbisvale.Engine.Hosting;

/// <summary>Something that owns the engine's state and runs its frames.</summary>
public interface IHost : IDisposable
{
    /// <summary>Loads a registered scene (single mode) at once.</summary>
    void LoadScene(string name);
}
