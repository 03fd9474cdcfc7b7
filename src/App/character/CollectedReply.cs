using Orbisvale.Engine.Audio;
using static Quorin.Scripts.Utils.Logger;

namespace Quorin.Scripts;

/// <summary>
/// A text chat's spoken reply, gathered from the clips its chunks became: when the reply ends it is one clip,
/// the one that is saved as the voice message and that its bubble plays.
/// </summary>
public sealed class CollectedReply
{
    private readonly List<float> _samples = new();
    private int _frequency;

    /// <summary>The sample frames gathered so far.</summary>
    public int Samples => _samples.Count;

    public bool IsEmpty => _samples.Count == 0;

    /// <summary>Appends a chunk's clip (mono); the reply keeps the rate of its first chunk.</summary>
    public void Add(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_samples.Count == 0) _frequency = clip.Frequency;
        else if (clip.Frequency != _frequency)
            Warn($"A reply chunk at {clip.Frequency} Hz joins a reply at {_frequency} Hz: it is kept at the reply's rate", LogCategory.Character);
        var samples = new float[clip.Samples * clip.Channels];
        clip.GetData(samples, 0);
        _samples.AddRange(samples);
    }

    /// <summary>The whole reply as one clip, and the collection emptied; none when nothing was gathered.</summary>
    public AudioClip? Take()
    {
        if (_samples.Count == 0) return null;
        var clip = AudioClip.Create("Audio Response", _samples.Count, 1, _frequency);
        clip.SetData(_samples.ToArray(), 0);
        _samples.Clear();
        return clip;
    }

    public void Clear() => _samples.Clear();
}
