/*
 * Checks how queued viseme frames become blend shape weights and bone angles, and which clock
 * picks the frame on show. With no sound playing, frames are used up by game time at a hundred a
 * second; while a clip plays they follow the position the sound device has reached, and chunks
 * bound to clips follow their own clip. Tests build a face, queue frames, set `isCharacterTalking`
 * and step the host, then read the frame counters or the face itself.
 */
using Orbisvale.Engine;
using Orbisvale.Engine.Audio;
using Orbisvale.Engine.Rendering;
using Quorin.Scripts.Utils;
using Service;

namespace Orbisvale.App.Tests.Character;

public sealed class LipSyncTests : HeadlessTest
{
    /// <summary>
    /// The frame starts from a new Viseme, so whatever the callback does not set keeps its default.
    /// </summary>
    private static VisemesData Frame(Action<Viseme> set)
    {
        var v = new Viseme();
        set(v);
        return new VisemesData { Visemes = v };
    }

    /// <summary>
    /// The returned teeth are the mesh the component is expected to drive: the spare one when it is
    /// assigned, otherwise "Mia_Teeth", which the component has to find by itself.
    /// </summary>
    private (QuorinLipSync Lip, SkinnedMeshRenderer Head, SkinnedMeshRenderer Teeth) Kiv(bool assignTeeth = false)
    {
        QuorinLipSync? lip = null;
        SkinnedMeshRenderer? head = null, teeth = null, other = null;
        LoadScene(() =>
        {
            var body = new SceneObject("Body");
            body.SetActive(false);
            head = FaceFixture.Mesh(body, "Mia_Head", FaceFixture.Visemes);
            teeth = FaceFixture.Mesh(body, "Mia_Teeth", FaceFixture.Visemes);
            other = FaceFixture.Mesh(body, "Spare Teeth", FaceFixture.Visemes);
            lip = body.AddComponent<QuorinLipSync>();
            // Assigned while the body is still inactive, so the choice is already there when the
            // component wakes and must not be replaced by its own search.
            if (assignTeeth) lip.TeethSkinnedMeshRenderer = other;
            body.SetActive(true);
        });
        return (lip!, head!, assignTeeth ? other! : teeth!);
    }

    [Fact]
    public void Frames_of_sixteen_milliseconds_consume_two_one_two_with_the_remainder_carried()
    {
        var (lip, _, _) = Kiv();
        for (int i = 0; i < 20; i++) lip.faceDataList.Enqueue(Frame(v => v.Aa = 0.5f));
        lip.isCharacterTalking = true;
        var consumed = new List<long>();
        var carried = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            long before = lip.ConsumedFrames;
            Host.Step(0.016f);
            consumed.Add(lip.ConsumedFrames - before);
            carried.Add(lip.notUsedTime);
        }
        // Each step adds 0.016 to the carried time and takes the nearest whole number of
        // 0.01-second frames: 0.016 takes two and leaves -0.004, then 0.012 takes one and leaves
        // 0.002, then 0.018 takes two and leaves -0.002. A negative carry means the face is
        // slightly ahead.
        Assert.Equal([2L, 1L, 2L], consumed);
        Assert.Equal(-0.004f, carried[0], 4);
        Assert.Equal(0.002f, carried[1], 4);
        Assert.Equal(-0.002f, carried[2], 4);
    }

    [Fact]
    public void Over_a_long_reply_the_rate_stays_one_hundred_frames_a_second_whatever_the_frame_time()
    {
        var (lip, _, _) = Kiv();
        // Ten seconds use about a thousand frames, so the queue cannot run dry and cut the count
        // short.
        for (int i = 0; i < 2000; i++) lip.faceDataList.Enqueue(Frame(v => v.Aa = 0.5f));
        lip.isCharacterTalking = true;
        Host.Step(0.01f);
        long start = lip.ConsumedFrames;
        // The fixed seed gives the same uneven steps, 5 to 45 milliseconds, on every run.
        var rng = new Random(7);
        float elapsed = 0;
        while (elapsed < 10f)
        {
            float dt = 0.005f + (float)rng.NextDouble() * 0.04f;
            Host.Step(dt);
            elapsed += dt;
        }
        // One frame either way is the room that the carried remainder needs; an error that grew
        // with each step would leave this range.
        Assert.InRange(lip.ConsumedFrames - start, (long)(elapsed * 100) - 1, (long)(elapsed * 100) + 1);
    }

    /// <summary>A sound card whose clock runs at a share of game time (a slow or buffering device).</summary>
    private sealed class SlowOutput(double rate) : IAudioOutputDevice
    {
        /// <summary>
        /// Keeps the fraction of a frame that a tick could not play, so that rounding does not slow
        /// the device further.
        /// </summary>
        private double _owed;
        /// <summary>
        /// The mixer's count is shared and may already have advanced, so the device starts from it
        /// instead of from zero.
        /// </summary>
        private long _played = AudioMixer.FramesMixed;
        private float[] _scratch = new float[4096];

        public string Name => "slow output";
        public bool IsAvailable => true;
        public long PlayedFrames => Interlocked.Read(ref _played);

        public void Tick(float unscaledDeltaSeconds)
        {
            // At a rate of 0.75 a tick of 0.016 seconds owes only 0.012 seconds of sound.
            _owed += unscaledDeltaSeconds * rate * AudioMixer.OutputRate;
            int frames = (int)_owed;
            if (frames <= 0) return;
            _owed -= frames;
            int needed = frames * AudioMixer.OutputChannels;
            if (_scratch.Length < needed) _scratch = new float[needed];
            // The value Mix returns becomes the played position. The exchange pairs with the
            // interlocked read in PlayedFrames, so a reader on another thread gets a whole 64-bit
            // value.
            Interlocked.Exchange(ref _played, AudioMixer.Mix(_scratch.AsSpan(0, needed)));
        }

        public void Dispose() { }
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(0.9)]
    [InlineData(0.75)]
    public void While_the_reply_plays_the_frames_follow_what_the_sound_card_has_played_not_the_frame_clock(double deviceRate)
    {
        AudioDevices.Use(new SlowOutput(deviceRate), Array.Empty<IAudioCaptureDevice>());
        var (lip, _, _) = Kiv();
        var source = lip.GetComponent<AudioSource>() ?? lip.SceneObject.AddComponent<AudioSource>();
        lip.audioSource = source;
        // Fifteen seconds of frames and a twelve-second clip both outlast the eight seconds run
        // below, so neither end disturbs the comparison.
        for (int i = 0; i < 1500; i++) lip.faceDataList.Enqueue(Frame(v => v.Aa = 0.5f));
        var clip = AudioClip.Create("Reply", 44100 * 12, 1, 44100);
        clip.SetData(Enumerable.Repeat(0.1f, 44100 * 12).ToArray(), 0);
        source.Clip = clip;
        source.Play();
        lip.isCharacterTalking = true;
        var rng = new Random(3);
        for (float t = 0; t < 8f;)
        {
            float dt = 0.012f + (float)rng.NextDouble() * 0.01f;
            Host.Step(dt);
            t += dt;
        }
        Assert.True(source.IsPlaying);
        // The frame on show is the one of the sound's position, within one frame and a device step.
        double wanted = source.Time / QuorinLipSync.Framerate;
        // `Framerate` is used as the seconds one frame lasts. At a device rate of 0.75, eight
        // seconds of game time play about six of sound, so about 600 frames are due, where the
        // game clock would give 800.
        Assert.InRange(lip.ConsumedFrames, wanted - 2, wanted + 2);
        // Proves that the source itself ran at the device's pace; otherwise the check above could
        // pass with both on the game clock.
        Assert.InRange(source.Time, 8 * deviceRate - 0.1, 8 * deviceRate + 0.1);
    }

    [Fact]
    public void Kiv_writes_each_weight_times_75_on_head_and_teeth_then_rests_when_the_queue_is_empty()
    {
        var (lip, head, teeth) = Kiv();
        lip.faceDataList.Enqueue(Frame(v => v.Sil = 1));
        lip.isCharacterTalking = true;
        Host.Step(0.01f);
        Assert.Equal(75f, head.GetBlendShapeWeight(0));
        Assert.Equal(75f, teeth.GetBlendShapeWeight(0));
        Assert.Equal(0f, head.GetBlendShapeWeight(10));
        // The only frame is used up, so this step finds an empty queue and must clear the face.
        Host.Step(0.01f);
        Assert.Equal(0f, head.GetBlendShapeWeight(0));
    }

    [Fact]
    public void An_assigned_teeth_mesh_stays_and_a_frame_with_sil_minus_two_is_never_shown()
    {
        var (lip, head, teeth) = Kiv(assignTeeth: true);
        Assert.Same(teeth, lip.TeethSkinnedMeshRenderer);
        lip.faceDataList.Enqueue(Frame(v => v.Aa = 1));
        lip.faceDataList.Enqueue(Frame(v => { v.Sil = -2; v.Ou = 1; }));
        // Keeps the queue from being empty at the second step, which would put the face at rest
        // and hide what the skipped frame did.
        lip.faceDataList.Enqueue(Frame(v => v.Aa = 0));
        lip.isCharacterTalking = true;
        Host.Step(0.01f);
        Assert.Equal(75f, teeth.GetBlendShapeWeight(10));
        Host.Step(0.01f);
        // The frame with Sil at -2 is consumed but not drawn: the earlier Aa shape stays at 75 and
        // the Ou shape, index 14, stays at 0.
        Assert.Equal(75f, head.GetBlendShapeWeight(10));
        Assert.Equal(0f, head.GetBlendShapeWeight(14));
    }

    [Fact]
    public void ReallusionPlus_single_aa_frame_gives_50_on_shape_114_and_the_jaw_at_minus_97_89_then_the_rest_pose()
    {
        QuorinLipSync? lip = null;
        SkinnedMeshRenderer? head = null;
        SceneObject? jaw = null, tongue = null;
        LoadScene(() =>
        {
            var body = new SceneObject("Body");
            body.SetActive(false);
            // The shapes are checked by number up to 117, so the mesh needs at least 118 of them.
            head = FaceFixture.Mesh(body, "CC_Base_Body", FaceFixture.Numbered(120));
            jaw = new SceneObject("CC_Base_JawRoot", body.Transform);
            tongue = new SceneObject("CC_Base_Tongue01", jaw.Transform);
            lip = body.AddComponent<QuorinLipSync>();
            lip.BlendshapeType = LipSyncBlendshapeType.ReallusionPlus;
            lip.jawBone = jaw;
            lip.tongueBone = tongue;
            body.SetActive(true);
        });
        lip!.faceDataList.Enqueue(Frame(v => v.Aa = 1));
        lip.isCharacterTalking = true;
        Host.Step(0.01f);
        Assert.Equal(50f, head!.GetBlendShapeWeight(114), 3);
        Assert.Equal(0f, head.GetBlendShapeWeight(117), 3);
        // The jaw rests at -90 and a full Aa turns it by a further 30 / 3.8, about 7.89, which
        // gives -97.89.
        Assert.Equal(-90f - 30f / 3.8f, Z(jaw!), 2);
        Assert.Equal(-5f, Z(tongue!), 2);
        Assert.Equal(lip.tongueBoneOffset, tongue!.Transform.LocalPosition);
        Host.Step(0.01f);
        Assert.Equal(0f, head.GetBlendShapeWeight(114));
        Assert.Equal(-90f, Z(jaw!), 2);
    }

    /// <summary>
    /// Brings the Z angle into the range up to 180, so that 262.11 reads as -97.89 and can be
    /// compared with a signed value.
    /// </summary>
    private static float Z(SceneObject o)
    {
        var z = Rotations.ToEuler(o.Transform.LocalRotation).Z;
        return z > 180 ? z - 360 : z;
    }
    // A frame that says which chunk it belongs to and where in it it stands.
    private static VisemesData Marked(int chunk, int index) => Frame(v => { v.Aa = chunk / 10f; v.E = index / 1000f; });

    /// <summary>
    /// In the second row the first chunk has 120 frames for 150 frames of sound, so its last frame
    /// is held to the end of the clip. The second has 180 for 150, and its surplus must not run on
    /// into the third chunk.
    /// </summary>
    [Theory]
    [InlineData(new[] { 250, 250, 250, 250 }, new[] { 250, 250, 250, 250 })] // frames match their clips
    [InlineData(new[] { 150, 150, 150 }, new[] { 120, 180, 150 })]        // one chunk short of frames, one long
    public void Each_chunk_of_a_reply_shows_its_own_frames_at_its_own_clips_heard_position(int[] clipFrames, int[] visemeFrames)
    {
        var (lip, _, _) = Kiv();
        var source = lip.GetComponent<AudioSource>() ?? lip.SceneObject.AddComponent<AudioSource>();
        lip.audioSource = source;
        var clips = new List<AudioClip>();
        for (int c = 0; c < clipFrames.Length; c++)
        {
            // As the wire brings them: the chunk's clip, then its frames, bound when the clip is made.
            var key = new object();
            lip.BeginChunk(key);
            // Chunks are numbered from 1 in the marks, so that a default frame, whose Aa is 0,
            // cannot pass for the first chunk.
            for (int k = 0; k < visemeFrames[c]; k++) lip.AddFrame(Marked(c + 1, k));
            // At 44100 samples a second, 441 samples last one 0.01-second frame: 250 frames make a
            // clip of 2.5 seconds.
            var clip = AudioClip.Create($"Chunk {c}", clipFrames[c] * 441, 1, 44100);
            clip.SetData(Enumerable.Repeat(0.1f, clip.Samples).ToArray(), 0);
            lip.BindClip(key, clip);
            clips.Add(clip);
        }
        lip.isCharacterTalking = true;
        var rng = new Random(5);
        int playing = -1, checkedFrames = 0;
        while (true)
        {
            if (playing < 0 || !source.IsPlaying)
            {
                // The next clip starts only when the one before has stopped, and the loop ends
                // after the last one.
                if (++playing == clips.Count) break;
                source.Clip = clips[playing];
                source.Play();
            }
            Host.Step(0.012f + (float)rng.NextDouble() * 0.01f);
            // A step in which the clip ran out has no position to compare with, so it is left out.
            if (!source.IsPlaying || lip.CurrentFrame is not { } shown) continue;
            // What the device has played decides the frame due; the mouth shows it, or at most the one before.
            int due = Math.Min((int)Math.Floor(source.Time / QuorinLipSync.Framerate), visemeFrames[playing] - 1);
            Assert.Equal((playing + 1) / 10f, shown.Aa, 4);
            Assert.InRange((int)Math.Round(shown.E * 1000), due - 1, due);
            checkedFrames++;
        }
        // Guards against a loop that skips nearly everything and still passes. The first row plays
        // ten seconds in steps of about 17 milliseconds, near 590 checks, and needs more than 333.
        Assert.True(checkedFrames > clipFrames.Sum() / 3, $"only {checkedFrames} frames were checked");
    }
}
