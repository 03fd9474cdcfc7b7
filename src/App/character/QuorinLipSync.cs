using System.Collections.Concurrent;
using System.Numerics;
using System.Text.RegularExpressions;
using Orbisvale.Engine;
using Orbisvale.Engine.Audio;
using Orbisvale.Engine.Rendering;
using Orbisvale.Engine.Timing;
using Service;

namespace Quorin.Scripts.Utils;

/// <summary>
/// Moves a character's mouth with the viseme frames that come with a spoken reply: 100 frames per second,
/// the current one written into the face's blend shapes (and, for character-creator bodies, the jaw and
/// tongue bones). While the reply's audio plays, the frames follow the position the sound device has
/// really reached, so the mouth cannot drift from the voice over a long reply; otherwise game time counts.
/// A reply comes in chunks, each a clip followed by its own frames: frames received after
/// <see cref="BeginChunk"/> belong to that chunk (they are queued on <see cref="faceDataList"/> as well), and
/// once <see cref="BindClip"/> names its clip, the frame shown is the one at that clip's heard position. A
/// chunk's leftover or missing frames then never carry into the next one.
/// </summary>
public class QuorinLipSync : Behaviour
{
    public const float Framerate = 0.01f;
    private static readonly Regex HeadPattern = new("(.*_Head|CC_Base_Body)", RegexOptions.CultureInvariant);
    private static readonly Regex TeethPattern = new("(.*_Teeth|CC_Base_Body)", RegexOptions.CultureInvariant);
    private static readonly Regex TonguePattern = new("(.*_Tongue|CC_Base_Body)", RegexOptions.CultureInvariant);

    public FaceModel faceModelType = FaceModel.KivModelName;
    public LipSyncBlendshapeType BlendshapeType = LipSyncBlendshapeType.KIV;
    public SkinnedMeshRenderer? HeadSkinnedMeshRenderer;
    public SkinnedMeshRenderer? TeethSkinnedMeshRenderer;
    public SkinnedMeshRenderer? TongueSkinnedMeshRenderer;
    public SceneObject? jawBone;
    public SceneObject? tongueBone;
    public Vector3 tongueBoneOffset = new(-0.01f, 0.015f, 0f);
    /// <summary>
    /// Added to each shape number below, for meshes whose viseme shapes do not begin at 0.
    /// </summary>
    public int firstIndex;
    public readonly ConcurrentQueue<VisemesData> faceDataList = new();
    public bool isCharacterTalking;
    /// <summary>
    /// Seconds carried from one step to the next; negative when the last count was rounded up.
    /// </summary>
    public float notUsedTime;

    /// <summary>The clip's sound; when it plays, its position is the clock the frames follow.</summary>
    public AudioSource? audioSource;

    // Chunks waiting for their clip (keyed by the message that brought the clip), and chunks bound to clips.
    private readonly Lock _chunkGate = new();
    private readonly Dictionary<object, List<VisemesData>> _pendingChunks = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, List<VisemesData>> _clipChunks = new(ReferenceEqualityComparer.Instance);
    private List<VisemesData>? _openChunk;
    private AudioClip? _chunkClip;
    private int _chunkShown = -1;
    private float _chunkStart;
    private bool _chunkHeard;
    private const int MaxChunks = 64;

    private Viseme? _frame;
    private float _lastTimeCalled;
    private AudioClip? _clockClip;
    private float _lastAudioTime;

    /// <summary>The frame shown now (none before the first).</summary>
    public Viseme? CurrentFrame => _frame;

    /// <summary>Frames taken from the queue since the component started.</summary>
    public long ConsumedFrames { get; private set; }

    protected override void Start()
    {
        audioSource ??= GetComponent<AudioSource>();
        // Meshes assigned beforehand are kept. The three patterns all accept CC_Base_Body, so on
        // such a body one mesh can serve as head, teeth and tongue.
        HeadSkinnedMeshRenderer ??= FindMesh(HeadPattern);
        TeethSkinnedMeshRenderer ??= FindMesh(TeethPattern);
        TongueSkinnedMeshRenderer ??= FindMesh(TonguePattern);
        _lastTimeCalled = GameTime.Time;
    }

    /// <summary>Any thread: the frames added from now on belong to the chunk whose clip arrived in <paramref name="key"/>.</summary>
    public void BeginChunk(object key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_chunkGate)
        {
            _openChunk = new List<VisemesData>();
            if (_pendingChunks.Count >= MaxChunks) _pendingChunks.Clear();
            _pendingChunks[key] = _openChunk;
        }
    }

    /// <summary>
    /// Any thread: a received frame, onto <see cref="faceDataList"/> and into the open chunk. While a chunk's
    /// clip plays the frames are taken from the chunk and the queue is emptied, so none is left over for the next.
    /// </summary>
    public void AddFrame(VisemesData frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        lock (_chunkGate) _openChunk?.Add(frame);
        faceDataList.Enqueue(frame);
    }

    /// <summary>The chunk begun with <paramref name="key"/> plays as <paramref name="clip"/>: its frames follow that clip.</summary>
    public void BindClip(object key, AudioClip? clip)
    {
        lock (_chunkGate)
        {
            if (!_pendingChunks.Remove(key, out var chunk) || clip is null) return;
            if (_clipChunks.Count >= MaxChunks) _clipChunks.Clear();
            _clipChunks[clip] = chunk;
        }
    }

    protected override void OnDisable()
    {
        lock (_chunkGate)
        {
            _pendingChunks.Clear();
            _clipChunks.Clear();
            _openChunk = null;
        }
        _chunkClip = null;
    }

    private SkinnedMeshRenderer? FindMesh(Regex pattern)
    {
        foreach (var child in Transform.Children)
        {
            if (!pattern.IsMatch(child.SceneObject.Name)) continue;
            if (child.GetComponent<SkinnedMeshRenderer>() is { } mesh) return mesh;
        }
        return null;
    }

    protected override void Update()
    {
        if (IsAlive(tongueBone)) tongueBone.Transform.LocalPosition = tongueBoneOffset;
    }

    protected override void LateUpdate()
    {
        LipSyncCharacter();
        // Stamped even while the mouth rests, so silent time is not counted as frames when a reply
        // begins.
        _lastTimeCalled = GameTime.Time;
    }

    public void LipSyncCharacter()
    {
        if (isCharacterTalking && FollowChunk()) return;
        if (faceDataList.IsEmpty || !isCharacterTalking)
        {
            RestPose();
            _clockClip = null;
            return;
        }
        int steps = Steps();
        for (int i = 0; i < steps; i++)
        {
            if (!faceDataList.TryDequeue(out var data)) break;
            _frame = data.Visemes;
            ConsumedFrames++;
        }
        if (_frame is null || _frame.Sil == -2f) return;
        Apply(_frame);
    }

    // The frame of the chunk bound to the clip in the source: the one at the clip's heard position (its last
    // once the clip has been heard to the end); in game time from the clip's start while it is not played.
    private bool FollowChunk()
    {
        var source = audioSource is { } a && IsAlive(a) ? a : null;
        var clip = source?.Clip;
        List<VisemesData>? frames;
        lock (_chunkGate) frames = clip is null ? null : _clipChunks.GetValueOrDefault(clip);
        if (frames is null || source is null || clip is null) return false;
        if (!ReferenceEquals(clip, _chunkClip))
        {
            if (_chunkClip is { } done) lock (_chunkGate) _clipChunks.Remove(done);
            _chunkClip = clip;
            _chunkShown = -1;
            _chunkStart = GameTime.Time;
            _chunkHeard = false;
        }
        bool playing = source.IsPlaying;
        _chunkHeard |= playing;
        float position = playing ? source.Time : _chunkHeard ? clip.Length : GameTime.Time - _chunkStart;
        int index;
        VisemesData? frame = null;
        lock (_chunkGate)
        {
            index = Math.Min((int)MathF.Floor(position / Framerate), frames.Count - 1);
            if (index > _chunkShown) frame = frames[index];
        }
        if (frame is not null)
        {
            ConsumedFrames += index - _chunkShown;
            _chunkShown = index;
            _frame = frame.Visemes;
        }
        notUsedTime = 0f;
        // The queue holds the same frames: it is not what the mouth follows now.
        while (faceDataList.TryDequeue(out _)) { }
        if (_frame is not null && _frame.Sil != -2f) Apply(_frame);
        return true;
    }

    // Time passed since the last step, in whole frames; the rest is carried to the next step.
    private int Steps()
    {
        float elapsed = GameTime.Time - _lastTimeCalled + notUsedTime;
        if (audioSource is { } source && IsAlive(source) && source.Clip is { } clip && source.IsPlaying)
        {
            float now = source.Time;
            // A new clip (the next chunk of the reply) starts its own clock at zero.
            if (!ReferenceEquals(clip, _clockClip)) { _clockClip = clip; _lastAudioTime = 0f; }
            elapsed = now - _lastAudioTime + notUsedTime;
            _lastAudioTime = now;
        }
        else
        {
            _clockClip = null;
        }
        int steps = (int)MathF.Round(elapsed / Framerate, MidpointRounding.ToEven);
        notUsedTime = elapsed - steps * Framerate;
        return Math.Max(0, steps);
    }

    private void Apply(Viseme v)
    {
        switch (BlendshapeType)
        {
            case LipSyncBlendshapeType.KIV:
                var weights = Weights(v);
                for (int k = 0; k < weights.Length; k++)
                {
                    // Shapes firstIndex to firstIndex + 14 must follow the order of Weights. A
                    // weight of 1 is written as 75.
                    HeadSkinnedMeshRenderer?.SetBlendShapeWeight(firstIndex + k, weights[k] * 75f);
                    TeethSkinnedMeshRenderer?.SetBlendShapeWeight(firstIndex + k, weights[k] * 75f);
                }
                break;
            case LipSyncBlendshapeType.ReallusionPlus:
                ApplyReallusion(v);
                break;
        }
    }

    private void ApplyReallusion(Viseme v)
    {
        // This mode needs all three parts and throws before it changes anything, whereas the KIV
        // mode skips a missing mesh.
        var head = HeadSkinnedMeshRenderer ?? throw new InvalidOperationException("lip sync: no head mesh");
        var jaw = jawBone ?? throw new InvalidOperationException("lip sync: no jaw bone");
        var tongue = tongueBone ?? throw new InvalidOperationException("lip sync: no tongue bone");
        int f = firstIndex;
        jaw.Transform.LocalRotation = Rotations.Euler(0, 0, -90);
        tongue.Transform.LocalRotation = Rotations.Euler(0, 0, -5);
        head.SetBlendShapeWeight(f + 1, 100 * v.Pp);
        head.SetBlendShapeWeight(f + 2, 100 * v.Ff);
        // Can exceed 100: Oh alone at 1 gives 120.
        head.SetBlendShapeWeight(f + 3, 100 * (1.2f * v.Oh + v.Ou));
        head.SetBlendShapeWeight(f + 7, 100 * v.Ch / 2.7f);
        head.SetBlendShapeWeight(f + 114, 100 * (0.5f * v.Dd / 0.7f + v.Kk / 1.5f + v.Ch / 2.7f + v.Ss / 1.5f + 0.5f * v.Nn
            + 0.5f * v.Rr / 0.9f + 0.5f * v.Aa + 0.3f * v.E + 0.5f * v.Ih / 1.2f));
        head.SetBlendShapeWeight(f + 117, 100 * (0.5f * v.Th + 0.2f * v.Dd / 0.7f + 0.5f * v.Kk / 1.5f + 0.7f * v.Ch / 2.7f
            + 0.5f * v.Ss / 1.5f + 0.25f * v.Nn + 0.7f * v.E + 0.7f * v.Ih / 1.2f));
        // The factors add up to 3.8, so the jaw turns from -90 degrees at rest to -120 with all of
        // these visemes at 1; Aa alone at 1 gives about -97.9.
        float open = (v.Aa + 0.2f * v.Th + 0.1f * v.Dd + 0.5f * v.Kk + 0.2f * v.Nn + 0.2f * v.Rr + 0.2f * v.E + 0.3f * v.Ih
            + 0.8f * v.Oh + 0.3f * v.Ou) / -3.8f * 30f - 90f;
        jaw.Transform.LocalRotation = Rotations.Euler(0, 0, open);
        // The factors add up to 0.45, so the tongue goes from -5 to 75 degrees; Nn alone at 1
        // gives about 30.6.
        float lift = (0.1f * v.Th + 0.2f * v.Nn + 0.15f * v.Rr) / 0.45f * 80f - 5f;
        tongue.Transform.LocalRotation = Rotations.Euler(0, 0, lift);
    }

    /// <summary>
    /// Runs in each LateUpdate while the mouth rests, so values written to these shapes earlier in
    /// the frame are overwritten.
    /// </summary>
    private void RestPose()
    {
        switch (BlendshapeType)
        {
            case LipSyncBlendshapeType.KIV:
                // Fifteen matches the length of Weights; the two must change together.
                for (int k = 0; k < 15; k++)
                {
                    HeadSkinnedMeshRenderer?.SetBlendShapeWeight(firstIndex + k, 0);
                    TeethSkinnedMeshRenderer?.SetBlendShapeWeight(firstIndex + k, 0);
                }
                break;
            case LipSyncBlendshapeType.ReallusionPlus:
                var head = HeadSkinnedMeshRenderer ?? throw new InvalidOperationException("lip sync: no head mesh");
                var jaw = jawBone ?? throw new InvalidOperationException("lip sync: no jaw bone");
                var tongue = tongueBone ?? throw new InvalidOperationException("lip sync: no tongue bone");
                int f = firstIndex;
                jaw.Transform.LocalRotation = Rotations.Euler(0, 0, -90);
                tongue.Transform.LocalRotation = Rotations.Euler(0, 0, -5);
                head.SetBlendShapeWeight(f + 1, 0);
                head.SetBlendShapeWeight(f + 2, 0);
                head.SetBlendShapeWeight(f + 117, 0);
                TongueSkinnedMeshRenderer?.SetBlendShapeWeight(f + 2, 0);
                foreach (var k in new[] { 114, 7, 76, 77, 3 }) head.SetBlendShapeWeight(f + k, 0);
                jaw.Transform.LocalRotation = Rotations.Euler(0, 0, -90);
                tongue.Transform.LocalRotation = Rotations.Euler(0, 0, -5);
                break;
        }
    }

    /// <summary>The fifteen weights in wire order.</summary>
    public static float[] Weights(Viseme v) =>
        [v.Sil, v.Pp, v.Ff, v.Th, v.Dd, v.Kk, v.Ch, v.Ss, v.Nn, v.Rr, v.Aa, v.E, v.Ih, v.Oh, v.Ou];
}
