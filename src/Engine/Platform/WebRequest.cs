using Orbisvale.Engine.Audio;

namespace Orbisvale.Engine.Platform;

/// <summary>
/// A load from an address, finished on a worker thread and observed on the main thread (yield
/// <see cref="Completion"/> in a routine, or await it). file:// addresses only for now; anything else ends
/// with a connection error that names the scheme.
/// </summary>
public sealed class WebRequest
{
    private WebRequest(string url) => Url = url;

    public string Url { get; }

    public Task Completion { get; private set; } = Task.CompletedTask;

    public bool IsDone => Completion.IsCompleted;

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>What went wrong, for the log; null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The decoded clip of <see cref="GetAudioClip"/>, once done and successful.</summary>
    public AudioClip? AudioClip { get; private set; }

    /// <summary>Loads a WAV file as a clip named after the file.</summary>
    public static WebRequest GetAudioClip(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var request = new WebRequest(url);
        request.Completion = Task.Run(request.LoadAudioClip);
        return request;
    }

    private void LoadAudioClip()
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || !uri.IsFile)
        {
            End(WebRequestResult.ConnectionError, $"cannot load '{Url}': only file:// addresses are supported");
            return;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(uri.LocalPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            End(WebRequestResult.ConnectionError, e.Message);
            return;
        }
        try
        {
            AudioClip = WavDecoder.Decode(bytes, Path.GetFileNameWithoutExtension(uri.LocalPath));
            End(WebRequestResult.Success, null);
        }
        catch (InvalidDataException e)
        {
            End(WebRequestResult.DataProcessingError, $"{Path.GetFileName(uri.LocalPath)}: {e.Message}");
        }
    }

    private void End(WebRequestResult result, string? error)
    {
        Error = error;
        Result = result;
    }
}
