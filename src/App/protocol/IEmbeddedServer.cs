namespace Orbisvale.Scripts;

/// <summary>A running in-process conversation server.</summary>
internal interface IEmbeddedServer : IDisposable
{
    Uri Address { get; }

    /// <summary>Where the host serves the app's content folder, if it does.</summary>
    Uri? ContentAddress { get; }
}
