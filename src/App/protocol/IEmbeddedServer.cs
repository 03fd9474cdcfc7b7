namespace Orbisvale.Scripts;

/// <summary>A running in-process conversation server.</summary>
internal interface IEmbeddedServer : IDisposable
{
    Uri Address { get; }

    /// <summary>Where the host serves the app's content folder, if it does.</summary>
    Uri? ContentAddress { get; }

    /// <summary>The server's start-up warm-up (speech, one reply through the reply path), running in the background.</summary>
    Task WarmUp { get; }
}
