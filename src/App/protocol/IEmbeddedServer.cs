namespace Orbisvale.Scripts;

/// <summary>A running in-process conversation server.</summary>
internal interface IEmbeddedServer : IDisposable
{
    Uri Address { get; }
}
