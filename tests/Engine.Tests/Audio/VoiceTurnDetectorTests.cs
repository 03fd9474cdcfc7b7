using Orbisvale.Engine.Audio;

namespace Orbisvale.Engine.Tests.Audio;

/// <summary>Hands-free turns from microphone audio: speech starts one, noise, a cough or the app's own voice do not.</summary>
public class VoiceTurnDetectorTests
{
    private const int Rate = 44100;

    /// <summary>A voice: a few harmonics of a gliding pitch, in syllables of about a fifth of a second.</summary>
    private static float[] Voice(double seconds, double level, double pitch = 140)
    {
        var n = (int)(seconds * Rate);
        var x = new float[n];
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            phase += 2 * Math.PI * (pitch + 20 * Math.Sin(2 * Math.PI * 0.7 * t)) / Rate;
            var syllable = 0.55 + 0.45 * Math.Sin(2 * Math.PI * 2.5 * t);
            x[i] = (float)(level * syllable * (Math.Sin(phase) + 0.6 * Math.Sin(2 * phase) + 0.4 * Math.Sin(3 * phase) + 0.2 * Math.Sin(5 * phase)) / 1.6);
        }
        return x;
    }

    /// <summary>A fan: steady, slightly coloured noise.</summary>
    private static float[] Fan(double seconds, double level, int seed = 1)
    {
        var random = new Random(seed);
        var x = new float[(int)(seconds * Rate)];
        double lp = 0;
        for (var i = 0; i < x.Length; i++)
        {
            lp = 0.7 * lp + 0.3 * (random.NextDouble() * 2 - 1);
            x[i] = (float)(level * lp * 2.5);
        }
        return x;
    }

    private static float[] Mix(params float[][] parts)
    {
        var x = new float[parts.Max(p => p.Length)];
        foreach (var p in parts)
            for (var i = 0; i < p.Length; i++) x[i] += p[i];
        return x;
    }

    private static float[] Then(params float[][] parts) => parts.SelectMany(p => p).ToArray();

    private sealed record Run(List<double> Starts, List<(double At, bool Heard)> Ends);

    /// <summary>Feeds the audio in 10 ms pieces, as frames deliver it; the playback level per piece comes from <paramref name="playback"/>.</summary>
    private static Run Listen(float[] microphone, float[]? playback = null, Func<double, bool>? soundsComplete = null)
    {
        var turns = new VoiceTurnDetector(new EnergyVoiceDetector(Rate));
        double now = 0;
        if (soundsComplete is not null) turns.SoundsComplete = () => soundsComplete(now);
        var run = new Run([], []);
        turns.TurnStarted += _ => run.Starts.Add(now);
        turns.TurnEnded += heard => run.Ends.Add((now, heard));
        const int piece = Rate / 100;
        for (var i = 0; i < microphone.Length; i += piece)
        {
            var n = Math.Min(piece, microphone.Length - i);
            float level = 0;
            if (playback is not null && i < playback.Length)
            {
                double sum = 0;
                for (var k = i; k < Math.Min(playback.Length, i + n); k++) sum += playback[k] * playback[k];
                level = (float)Math.Sqrt(sum / n);
            }
            now = (i + n) / (double)Rate;
            turns.Process(microphone.AsSpan(i, n), level);
        }
        return run;
    }

    [Theory]
    [InlineData(0.0)]     // a quiet room
    [InlineData(0.006)]   // a fan, about 20 dB under the voice
    [InlineData(0.012)]   // a loud fan, about 13 dB under
    public void Speech_starts_a_turn_within_a_fifth_of_a_second_and_ends_it_after_its_silence(double fan)
    {
        var said = Then(new float[Rate * 2], Voice(1.5, 0.1), new float[Rate * 2]);
        var run = Listen(Mix(said, Fan(5.5, fan)));
        var start = Assert.Single(run.Starts);
        Assert.InRange(start, 2.0, 2.2);
        var end = Assert.Single(run.Ends);
        Assert.True(end.Heard);
        Assert.InRange(end.At, 3.5 + 0.6, 3.5 + 0.9);
    }

    [Theory]
    // What was heard is whole from the start: the turn ends a quarter second into the pause.
    [InlineData(0.0, 0.2, 0.45)]
    // It sounds unfinished ("I went to the…") through the pause: the full silence is waited out.
    [InlineData(99.0, 0.6, 0.9)]
    // It becomes whole only later in the pause (the words arrived late): the turn ends then.
    [InlineData(3.5 + 0.45, 0.45, 0.55)]
    public void A_whole_utterance_ends_its_turn_after_a_short_pause_and_an_unfinished_one_waits(double wholeFrom, double minEnd, double maxEnd)
    {
        var said = Then(new float[Rate * 2], Voice(1.5, 0.1), new float[Rate * 2]);
        var run = Listen(Mix(said, Fan(5.5, 0.006)), soundsComplete: now => now >= wholeFrom);
        var end = Assert.Single(run.Ends);
        Assert.True(end.Heard);
        Assert.InRange(end.At, 3.5 + minEnd, 3.5 + maxEnd);
    }

    [Fact]
    public void A_sound_too_short_for_speech_is_dropped_even_when_it_sounds_whole()
    {
        // A fifth of a second of voice-like sound starts a turn, which is dropped, not heard.
        var said = Then(new float[Rate * 2], Voice(0.2, 0.1), new float[Rate * 2]);
        var run = Listen(said, soundsComplete: _ => true);
        Assert.False(Assert.Single(run.Ends).Heard);
    }

    [Fact]
    public void A_fan_a_cough_and_a_knock_start_no_turn()
    {
        var random = new Random(4);
        // A cough: a quarter second of loud, rough noise; a knock: a few milliseconds of a loud click.
        var cough = Enumerable.Range(0, Rate / 4).Select(i => (float)(0.3 * Math.Sin(Math.PI * i / (Rate / 4.0)) * (random.NextDouble() * 2 - 1))).ToArray();
        var knock = Enumerable.Range(0, 300).Select(i => (float)(0.8 * Math.Exp(-i / 40.0) * Math.Sin(i * 0.9))).ToArray();
        var sounds = Then(new float[Rate], cough, new float[Rate], knock, new float[Rate], cough, new float[Rate]);
        var run = Listen(Mix(sounds, Fan(sounds.Length / (double)Rate + 0.1, 0.03, seed: 9)));
        Assert.Empty(run.Starts);
        // The fan alone, loud, for a while.
        Assert.Empty(Listen(Fan(6, 0.2, seed: 2)).Starts);
    }

    [Fact]
    public void The_apps_own_voice_from_the_speakers_starts_nothing_and_a_user_speaking_over_it_does()
    {
        var reply = Then(Voice(4, 0.3, pitch: 210), new float[Rate]);
        // The speakers' sound comes back at a quarter of its level, a little late.
        var echo = Then(new float[441], reply.Select(s => s * 0.25f).ToArray());
        var quiet = Listen(Mix(echo, Fan(5.1, 0.002)), reply);
        Assert.Empty(quiet.Starts);

        // The user talks over the reply from 2 s on, louder than the echo: the turn starts at once.
        var user = Then(new float[Rate * 2], Voice(1.2, 0.3, pitch: 120));
        var barge = Listen(Mix(echo, user, Fan(5.1, 0.002)), reply);
        var start = Assert.Single(barge.Starts);
        Assert.InRange(start, 2.0, 2.2);
    }
}
