namespace Orbisvale.Engine.Audio;

/// <summary>
/// Mixes every playing voice into one interleaved stereo float stream at 44,100 Hz; the output device
/// pulls it (on its own thread for SDL) and converts it to what the hardware wants. Clips of other rates
/// are resampled linearly here; the device's own conversion is SDL's.
/// </summary>
public static class AudioMixer
{
    public const int OutputRate = 44100;
    public const int OutputChannels = 2;

    private static readonly object Gate = new();
    private static readonly List<AudioVoice> Voices = new();
    private static long _framesMixed;

    /// <summary>Mixer frames produced so far (what the device has pulled).</summary>
    public static long FramesMixed
    {
        get { lock (Gate) return _framesMixed; }
    }

    /// <summary>Voices still producing samples.</summary>
    public static int ActiveVoices
    {
        get { lock (Gate) return Voices.Count; }
    }

    /// <summary>
    /// Fills <paramref name="destination"/> (interleaved stereo) with the next frames of the mix and returns
    /// <see cref="FramesMixed"/> after them, the frame index devices count their latency back from. Any thread.
    /// </summary>
    public static long Mix(Span<float> destination)
    {
        long total;
        int frames = destination.Length / OutputChannels;
        destination.Clear();
        bool mixed;
        lock (Gate)
        {
            mixed = Voices.Count > 0;
            for (int v = Voices.Count - 1; v >= 0; v--)
            {
                var voice = Voices[v];
                voice.MixInto(destination, frames, _framesMixed);
                if (voice.FinishedMixing) Voices.RemoveAt(v);
            }
            _framesMixed += frames;
            total = _framesMixed;
        }
        // Silence needs no clipping: most frames of an app mix nothing.
        if (!mixed) return total;
        // Several loud voices together must clip, not wrap, in the device's integer format.
        double energy = 0;
        for (int i = 0; i < destination.Length; i++)
        {
            float s = destination[i];
            if (s > 1f) destination[i] = s = 1f;
            else if (s < -1f) destination[i] = s = -1f;
            energy += s * s;
        }
        Volatile.Write(ref _lastLevel, destination.Length == 0 ? 0f : (float)Math.Sqrt(energy / destination.Length));
        return total;
    }

    private static float _lastLevel;

    /// <summary>
    /// The RMS of the block mixed last (0..1): what the speakers are playing, so that a listener can tell the
    /// app's own sound coming back through the microphone from someone speaking. Any thread.
    /// </summary>
    public static float LastOutputLevel => Volatile.Read(ref _lastLevel);

    internal static void Add(AudioVoice voice)
    {
        lock (Gate) Voices.Add(voice);
    }

    internal static void Remove(AudioVoice voice)
    {
        lock (Gate) Voices.Remove(voice);
    }

    /// <summary>Clip position heard now, and whether the voice is still audible.</summary>
    internal static (double Position, bool Audible) Heard(AudioVoice voice, long playedFrame)
    {
        lock (Gate)
        {
            var pos = voice.PositionAt(playedFrame);
            bool audible = !voice.FinishedMixing || playedFrame < voice.EndOutputFrame;
            return (pos, audible);
        }
    }

    /// <summary>Silences everything (a host reset). The frame count runs on: devices count from it.</summary>
    internal static void Reset()
    {
        lock (Gate) Voices.Clear();
    }
}
