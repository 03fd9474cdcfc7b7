namespace Orbisvale.Engine.Hosting;

/// <summary>Reads devices at the start of every frame (the input phase).</summary>
public interface IInputBackend
{
    void Poll();
}
