namespace Orbisvale.Engine.Audio;

/// <summary>
/// One playing of a clip inside the mixer. The mixer (possibly on the device's thread) advances it; the
/// main thread reads where the listener is in it. Checkpoints map mixer output frames to clip positions,
/// so that the position heard can be found from the device's played frame count.
/// </summary>
internal sealed class AudioVoice
{
    private const int CheckpointCount = 32;
    private readonly long[] _checkOut = new long[CheckpointCount];
    private readonly double[] _checkPos = new double[CheckpointCount];
    private int _checkHead;
    private int _checkFilled;

    public AudioVoice(AudioClip clip, double startPosition, float volume, bool loop)
    {
        Clip = clip;
        Position = startPosition;
        StartPosition = startPosition;
        Volume = volume;
        Loop = loop;
        Step = clip.Frequency / (double)AudioMixer.OutputRate;
    }

    public AudioClip Clip { get; }

    /// <summary>Next clip frame to mix (fractional when the clip's rate differs from the mixer's).</summary>
    public double Position;

    public double StartPosition { get; }

    public volatile float Volume;

    public volatile bool Loop;

    public double Step { get; }

    /// <summary>The mixer output frame at which the voice ran out; -1 while it still has samples.</summary>
    public long EndOutputFrame = -1;

    public bool FinishedMixing => EndOutputFrame >= 0;

    /// <summary>Mixes <paramref name="frames"/> stereo frames into <paramref name="dest"/>, which starts at mixer frame <paramref name="outputFrame"/>.</summary>
    public void MixInto(Span<float> dest, int frames, long outputFrame)
    {
        if (FinishedMixing) return;
        AddCheckpoint(outputFrame, Position);
        var data = Clip.RawData;
        int ch = Clip.Channels;
        int len = Clip.Samples;
        float vol = Volume;
        double pos = Position;
        double step = Step;
        int i = 0;
        if (step == 1.0 && ch == 1 && pos == Math.Floor(pos))
        {
            // The common case (44.1 kHz mono speech): no interpolation.
            int p = (int)pos;
            while (i < frames)
            {
                if (p >= len)
                {
                    if (!Loop) break;
                    p = 0;
                    AddCheckpoint(outputFrame + i, 0);
                }
                int n = Math.Min(frames - i, len - p);
                var src = data.AsSpan(p, n);
                var dst = dest.Slice(2 * i, 2 * n);
                for (int k = 0; k < src.Length; k++)
                {
                    float s = src[k] * vol;
                    dst[2 * k] += s;
                    dst[2 * k + 1] += s;
                }
                i += n;
                p += n;
            }
            pos = p;
        }
        else
        {
            while (i < frames)
            {
                if (pos >= len)
                {
                    if (!Loop) break;
                    pos -= len;
                    AddCheckpoint(outputFrame + i, pos);
                }
                int idx = (int)pos;
                float frac = (float)(pos - idx);
                int next = idx + 1 < len ? idx + 1 : (Loop ? 0 : idx);
                float l0 = data[idx * ch], l1 = data[next * ch];
                float left = l0 + (l1 - l0) * frac;
                float right = left;
                if (ch > 1)
                {
                    float r0 = data[idx * ch + 1], r1 = data[next * ch + 1];
                    right = r0 + (r1 - r0) * frac;
                }
                dest[2 * i] += left * vol;
                dest[2 * i + 1] += right * vol;
                pos += step;
                i++;
            }
        }
        Position = pos;
        if (i < frames || (!Loop && pos >= len))
        {
            EndOutputFrame = outputFrame + i;
            AddCheckpoint(EndOutputFrame, len);
        }
    }

    /// <summary>The clip position (frames) heard at mixer output frame <paramref name="playedFrame"/>.</summary>
    public double PositionAt(long playedFrame)
    {
        int len = Clip.Samples;
        for (int n = 0; n < _checkFilled; n++)
        {
            int at = (_checkHead - 1 - n + CheckpointCount) % CheckpointCount;
            if (_checkOut[at] > playedFrame) continue;
            double pos = _checkPos[at] + (playedFrame - _checkOut[at]) * Step;
            if (n > 0)
            {
                // Not past the next checkpoint: a loop wraps there, an end stops there.
                int nextAt = (at + 1) % CheckpointCount;
                double limit = _checkPos[nextAt] < _checkPos[at] ? len : _checkPos[nextAt];
                if (pos > limit) pos = limit;
            }
            if (pos >= len) pos = Loop ? pos % len : len;
            return pos;
        }
        return StartPosition;
    }

    private void AddCheckpoint(long outputFrame, double position)
    {
        _checkOut[_checkHead] = outputFrame;
        _checkPos[_checkHead] = position;
        _checkHead = (_checkHead + 1) % CheckpointCount;
        if (_checkFilled < CheckpointCount) _checkFilled++;
    }
}
