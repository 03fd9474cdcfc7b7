using Orbisvale.ConversationServer.Speech;

namespace Orbisvale.ConversationServer.Rpc;

/// <summary>
/// Hears a recording while it arrives: each piece goes to the recogniser's stream at once, and the words so
/// far are passed on whenever they change, so the caller's subtitle fills as the user talks; at the end only
/// the last piece is left to decode.
/// </summary>
internal sealed class RecordingHearing : IAsyncDisposable
{
    private readonly ISpeechRecognizer _recognizer;
    private readonly Func<string, Task> _partial;
    private ISpeechStream? _stream;
    private string _lastPartial = "";

    public RecordingHearing(AudioInput input, ISpeechRecognizer recognizer, Func<string, Task> partial)
    {
        Input = input;
        _recognizer = recognizer;
        _partial = partial;
    }

    public AudioInput Input { get; }

    public async Task AppendAsync(ReadOnlyMemory<byte> bytes, CancellationToken cancellationToken)
    {
        Input.Append(bytes.Span);
        if (!_recognizer.Available || !_recognizer.StreamsPartials) return;
        _stream ??= await _recognizer.OpenStreamAsync(Input.SampleRate, cancellationToken);
        var heard = await _stream.AcceptAsync(AudioInput.ToSamples(bytes.Span), cancellationToken);
        if (heard.Length > 0 && heard != _lastPartial)
        {
            _lastPartial = heard;
            await _partial(heard);
        }
    }

    /// <summary>What was said; "" for a recording with nothing loud enough to be speech.</summary>
    public async Task<string> FinishAsync(CancellationToken cancellationToken)
    {
        var samples = Input.Samples();
        if (!AudioInput.MayHoldSpeech(samples, Input.SampleRate)) return "";
        if (_stream is null) return await _recognizer.TranscribeAsync(samples, Input.SampleRate, cancellationToken);
        return await _stream.FinishAsync(cancellationToken);
    }

    public async ValueTask DisposeAsync()
    {
        if (_stream is not null) await _stream.DisposeAsync();
    }
}
