using System.Numerics;
using System.Text.RegularExpressions;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Platform;
using Orbisvale.Engine.Rendering;

namespace Orbisvale.Engine.Animation;

/// <summary>
/// Plays a body's clips through an <see cref="AnimatorController"/> (layer 0): bool parameters drive the
/// controller's transitions, <see cref="CrossFade"/> and <see cref="CrossFadeInFixedTime"/> blend to a
/// state by name. Runs in the frame's animation phase, after Update and before LateUpdate: clips are
/// sampled and blended into the bones' local transforms and the blend-shape weights, then the IK pass calls
/// <see cref="IAnimatorIK.OnAnimatorIK"/> of the behaviours on this object and turns spine, neck, head and
/// eyes towards the look-at position with the weights they set (limited to natural angles); aim
/// constraints run after every animator. Curves that a clip does not have leave their property alone, so
/// scripts can move other bones (a jaw in LateUpdate) freely.
/// </summary>
public sealed class Animator : Behaviour
{
    private static readonly List<Animator> EnabledList = new();

    private AnimatorController? _controller;
    private readonly Dictionary<int, bool> _bools = new();
    private readonly Dictionary<HumanBone, Transform> _boneOverrides = new();

    [NonSerialized] private AnimatorState? _current, _next;
    [NonSerialized] private float _currentTime, _nextTime, _fadeTime, _fadeDuration;
    [NonSerialized] private Dictionary<AnimationClip, Binding>? _bindings;
    [NonSerialized] private Dictionary<(Transform, CurveProperty), Vector4>? _rest;
    [NonSerialized] private Dictionary<HumanBone, Transform?>? _bones;
    [NonSerialized] private float _lookWeight, _lookBody, _lookHead, _lookEyes;
    [NonSerialized] private Vector3 _lookPosition;
    // Per bone the IK turned last frame: its local rotation before and after. A bone no clip or script
    // has set since is put back first, so the look-at never piles up on itself.
    [NonSerialized] private Dictionary<Transform, (Quaternion Before, Quaternion After)>? _ikWritten;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _current = _next = null;
            _bindings = null;
        }
    }

    /// <summary>Playback speed of every state (1 = as authored).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Frames per second this animator asks of the window while a clip plays (<see cref="Redraw"/>).</summary>
    public float FrameRate { get; set; } = 30f;

    /// <summary>
    /// Poses a second (0: every frame). A body in the background can be posed less often than the window
    /// runs; the time in between is carried into the next pose, so its clips keep their pace.
    /// </summary>
    public float PoseRate { get; set; }

    private float _poseDebt;

    public bool IsInTransition(int layer = 0) => _next is not null;

    internal static IReadOnlyList<Animator> All => EnabledList;

    /// <summary>A stable hash of a state or parameter name (FNV-1a of its UTF-16 code units).</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name ?? "") { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);

    public void SetBool(int id, bool value) => _bools[id] = value;

    public bool GetBool(string name) => GetBool(StringToHash(name));

    public bool GetBool(int id) => _bools.TryGetValue(id, out var v) && v;

    public bool HasState(int layer, int stateHash) => layer == 0 && _controller?.FindState(stateHash) is not null;

    public bool HasState(string stateName) => HasState(0, StringToHash(stateName));

    /// <summary>Blends to a state over a fraction of the current state's length (of the target's when the current has none).</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1)
    {
        var target = FindOrWarn(stateName);
        if (target is null) return;
        EnsureStarted();
        float len = _current is { Length: > 0 } c ? c.Length : target.Length;
        StartFade(target, Math.Max(0f, normalizedTransitionDuration) * len);
    }

    /// <summary>Blends to a state over <paramref name="seconds"/>.</summary>
    public void CrossFadeInFixedTime(string stateName, float seconds, int layer = -1)
    {
        var target = FindOrWarn(stateName);
        if (target is null) return;
        EnsureStarted();
        StartFade(target, Math.Max(0f, seconds));
    }

    /// <summary>Jumps to a state at once.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        var target = FindOrWarn(stateName);
        if (target is null) return;
        _current = target;
        _next = null;
        _currentTime = normalizedTime * target.Length;
    }

    /// <summary>The clips of the current state (the one faded from, during a transition).</summary>
    public AnimatorClipInfo[] GetCurrentAnimatorClipInfo(int layer)
    {
        EnsureStarted();
        if (layer != 0 || _current?.Clip is null) return Array.Empty<AnimatorClipInfo>();
        return new[] { new AnimatorClipInfo(_current.Clip, _next is null ? 1f : 1f - FadeWeight) };
    }

    public AnimatorClipInfo[] GetNextAnimatorClipInfo(int layer) =>
        layer != 0 || _next?.Clip is null ? Array.Empty<AnimatorClipInfo>() : new[] { new AnimatorClipInfo(_next.Clip, FadeWeight) };

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        EnsureStarted();
        if (_current is null) return default;
        return new AnimatorStateInfo(_current.Hash, _current.Length, _current.Length > 0 ? _currentTime / _current.Length : 0f);
    }

    /// <summary>Look-at weights for this IK pass: overall, and the shares of body (spine), head (neck and head) and eyes.</summary>
    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f, float eyesWeight = 0f, float clampWeight = 0.5f)
    {
        _lookWeight = Clamp01(weight);
        _lookBody = Clamp01(bodyWeight);
        _lookHead = Clamp01(headWeight);
        _lookEyes = Clamp01(eyesWeight);
    }

    public void SetLookAtPosition(Vector3 position)
    {
        if (float.IsFinite(position.X) && float.IsFinite(position.Y) && float.IsFinite(position.Z)) _lookPosition = position;
    }

    /// <summary>The body's bone for a role: set by <see cref="SetBoneTransform"/>, else found by its name.</summary>
    public Transform? GetBoneTransform(HumanBone bone)
    {
        if (_boneOverrides.TryGetValue(bone, out var t) && IsAlive(t)) return t;
        _bones ??= FindBones();
        return _bones.TryGetValue(bone, out var found) && IsAlive(found) ? found : null;
    }

    public void SetBoneTransform(HumanBone bone, Transform? transform)
    {
        if (transform is null) _boneOverrides.Remove(bone); else _boneOverrides[bone] = transform;
    }

    /// <summary>Forgets bound objects and rest poses (after the body's hierarchy changed).</summary>
    public void Rebind()
    {
        _bindings = null;
        _rest = null;
        _bones = null;
    }

    private float FadeWeight => _fadeDuration <= 0 ? 1f : Clamp01(_fadeTime / _fadeDuration);

    private AnimatorState? FindOrWarn(string stateName)
    {
        var s = _controller?.FindState(stateName);
        if (s is null) EngineLog.Warning($"Animator on {Name}: no state named \"{stateName}\"");
        return s;
    }

    private void EnsureStarted()
    {
        if (_current is not null || _controller is null) return;
        _current = _controller.DefaultState is { } d ? _controller.FindState(d) : _controller.States.FirstOrDefault();
        _currentTime = 0;
    }

    private void StartFade(AnimatorState target, float seconds)
    {
        if (_next is not null)
        {
            // Interrupted: keep whichever side already dominates the pose.
            if (FadeWeight >= 0.5f) { _current = _next; _currentTime = _nextTime; }
            _next = null;
        }
        if (target == _current && _next is null && seconds > 0) return;
        if (seconds <= 0)
        {
            _current = target;
            _currentTime = 0;
            return;
        }
        _next = target;
        _nextTime = 0;
        _fadeTime = 0;
        _fadeDuration = seconds;
    }

    /// <summary>One animation frame: transitions, time, pose, then the IK pass.</summary>
    internal void Tick(float dt)
    {
        if (_controller is null) return;
        if (PoseRate > 0)
        {
            _poseDebt += dt;
            if (_poseDebt < 1f / PoseRate) return;
            dt = _poseDebt;
        }
        _poseDebt = 0;
        EnsureStarted();
        if (_current is null) return;
        UndoLastIK();
        CheckTransitions();

        float step = dt * Speed;
        _currentTime = Advance(_current, _currentTime, step);
        if (_next is not null)
        {
            _nextTime = Advance(_next, _nextTime, step);
            _fadeTime += dt;
            if (_fadeTime >= _fadeDuration)
            {
                _current = _next;
                _currentTime = _nextTime;
                _next = null;
            }
        }
        ApplyPose();
        // A playing body asks for its modest rate; a cross-fade for every frame.
        if (_next is not null) Redraw.Request();
        else if (_current.Clip is { Length: > 0 }) Redraw.Request(FrameRate);

        _lookWeight = 0;
        foreach (var c in SceneObject.GetComponents<IAnimatorIK>())
        {
            if (c is Behaviour { IsActiveAndEnabled: false }) continue;
            try { c.OnAnimatorIK(0); }
            catch (Exception e) { EngineLog.Exception(e, $"OnAnimatorIK on {Name}"); }
        }
        if (_lookWeight > 0) ApplyLookAt();
    }

    private void UndoLastIK()
    {
        if (_ikWritten is null || _ikWritten.Count == 0) return;
        foreach (var (bone, (before, after)) in _ikWritten)
            if (IsAlive(bone) && bone.LocalRotation == after) bone.LocalRotation = before;
        _ikWritten.Clear();
    }

    private void Turn(Transform bone, Quaternion worldDelta)
    {
        _ikWritten ??= new();
        var before = bone.LocalRotation;
        bone.Rotation = worldDelta * bone.Rotation;
        if (!_ikWritten.ContainsKey(bone)) _ikWritten[bone] = (before, bone.LocalRotation);
        else _ikWritten[bone] = (_ikWritten[bone].Before, bone.LocalRotation);
    }

    private static float Advance(AnimatorState s, float time, float step)
    {
        float t = time + step * s.Speed;
        if (s.Length <= 0) return 0;
        if (s.Loop) return t;
        return Math.Clamp(t, 0, s.Length);
    }

    private void CheckTransitions()
    {
        if (_next is not null) return;
        foreach (var tr in _controller!.Transitions)
        {
            if (tr.From != AnimatorTransition.AnyState && tr.From != _current!.Name) continue;
            if (tr.To == _current!.Name) continue;
            bool ok = true;
            foreach (var c in tr.Conditions)
                if (GetBool(c.Parameter) != c.Value) { ok = false; break; }
            if (!ok) continue;
            if (_controller.FindState(tr.To) is { } to) StartFade(to, tr.Duration);
            return;
        }
    }

    private sealed class Binding
    {
        public Transform?[] Curves = Array.Empty<Transform?>();
        public SkinnedMeshRenderer?[] Shapes = Array.Empty<SkinnedMeshRenderer?>();
    }

    private Binding Bind(AnimationClip clip)
    {
        _bindings ??= new Dictionary<AnimationClip, Binding>();
        if (_bindings.TryGetValue(clip, out var b)) return b;
        b = new Binding
        {
            Curves = clip.Curves.Select(c => c.Path.Length == 0 ? Transform : Transform.Find(c.Path)).ToArray(),
            Shapes = clip.BlendShapeCurves.Select(c => (c.Path.Length == 0 ? Transform : Transform.Find(c.Path))?.GetComponent<SkinnedMeshRenderer>()).ToArray(),
        };
        _rest ??= new();
        for (int i = 0; i < clip.Curves.Count; i++)
            if (b.Curves[i] is { } t) _rest.TryAdd((t, clip.Curves[i].Property), Read(t, clip.Curves[i].Property));
        _bindings[clip] = b;
        return b;
    }

    private static Vector4 Read(Transform t, CurveProperty p) => p switch
    {
        CurveProperty.Position => new Vector4(t.LocalPosition, 0),
        CurveProperty.Scale => new Vector4(t.LocalScale, 0),
        _ => new Vector4(t.LocalRotation.X, t.LocalRotation.Y, t.LocalRotation.Z, t.LocalRotation.W),
    };

    private static void Write(Transform t, CurveProperty p, Vector4 v)
    {
        switch (p)
        {
            case CurveProperty.Position: t.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case CurveProperty.Scale: t.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            default: t.LocalRotation = new Quaternion(v.X, v.Y, v.Z, v.W); break;
        }
    }

    [NonSerialized] private readonly Dictionary<(Transform, CurveProperty), (Vector4 A, Vector4 B, bool HasA, bool HasB)> _pose = new();

    private void ApplyPose()
    {
        var a = _current!.Clip;
        var b = _next?.Clip;
        float w = _next is null ? 0f : FadeWeight;
        _pose.Clear();
        Collect(a, _currentTime, first: true);
        if (b is not null && w > 0) Collect(b, _nextTime, first: false);
        foreach (var ((t, prop), (va, vb, hasA, hasB)) in _pose)
        {
            var rest = _rest!.TryGetValue((t, prop), out var r) ? r : Read(t, prop);
            var from = hasA ? va : rest;
            if (b is null || w <= 0 || !(hasB || hasA)) { Write(t, prop, from); continue; }
            var to = hasB ? vb : rest;
            Write(t, prop, Blend(prop, from, to, w));
        }
        ApplyShapes(a, b, w);
    }

    private void Collect(AnimationClip? clip, float time, bool first)
    {
        if (clip is null) return;
        var binding = Bind(clip);
        float t = SampleTime(clip, time);
        for (int i = 0; i < clip.Curves.Count; i++)
        {
            var target = binding.Curves[i];
            if (target is null) continue;
            var v = clip.Curves[i].Evaluate(t);
            var key = (target, clip.Curves[i].Property);
            _pose.TryGetValue(key, out var e);
            _pose[key] = first ? (v, e.B, true, e.HasB) : (e.A, v, e.HasA, true);
        }
    }

    private void ApplyShapes(AnimationClip? a, AnimationClip? b, float w)
    {
        void Apply(AnimationClip clip, float time, float weight, bool add)
        {
            var binding = Bind(clip);
            float t = SampleTime(clip, time);
            for (int i = 0; i < clip.BlendShapeCurves.Count; i++)
            {
                var r = binding.Shapes[i];
                if (r?.SharedMesh is null) continue;
                var curve = clip.BlendShapeCurves[i];
                int n = Math.Min(curve.ShapeCount, r.SharedMesh.BlendShapeCount);
                for (int s = 0; s < n; s++)
                {
                    float v = curve.Evaluate(s, t) * weight;
                    r.SetBlendShapeWeight(s, add ? r.GetBlendShapeWeight(s) + v : v);
                }
            }
        }
        if (a is not null && a.BlendShapeCurves.Count > 0) Apply(a, _currentTime, 1f - w, false);
        if (b is not null && w > 0 && b.BlendShapeCurves.Count > 0) Apply(b, _nextTime, w, a is not null && a.BlendShapeCurves.Count > 0);
    }

    private static float SampleTime(AnimationClip clip, float time)
    {
        if (clip.Length <= 0) return 0;
        if (!clip.Loop) return Math.Clamp(time, 0, clip.Length);
        float t = time % clip.Length;
        return t < 0 ? t + clip.Length : t;
    }

    private static Vector4 Blend(CurveProperty p, Vector4 a, Vector4 b, float w)
    {
        if (p != CurveProperty.Rotation) return Vector4.Lerp(a, b, w);
        var q = Quaternion.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), w);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }

    // Natural limits of the look-at: how far each part turns towards the target at full weight.
    private const float BodyLimit = 30f, HeadLimit = 70f, EyeLimit = 30f;

    private void ApplyLookAt()
    {
        var forward = Transform.Forward;
        var acc = Quaternion.Identity;
        var spine = GetBoneTransform(HumanBone.Spine);
        var chest = GetBoneTransform(HumanBone.Chest);
        var neck = GetBoneTransform(HumanBone.Neck);
        var head = GetBoneTransform(HumanBone.Head);

        if (_lookBody > 0 && (spine ?? chest) is { } bodyPivot)
        {
            var q = Toward(acc, forward, bodyPivot.Position, BodyLimit, _lookWeight * _lookBody);
            if (spine is not null && chest is not null)
            {
                var half = Quaternion.Slerp(Quaternion.Identity, q, 0.5f);
                Turn(spine, half);
                Turn(chest, half);
            }
            else Turn(bodyPivot, q);
            acc = q * acc;
        }
        if (_lookHead > 0 && head is not null)
        {
            var q = Toward(acc, forward, head.Position, HeadLimit, _lookWeight * _lookHead);
            if (neck is not null)
            {
                // The neck takes 40 % of the turn and the head the rest, about the same axis.
                var part = Quaternion.Slerp(Quaternion.Identity, q, 0.4f);
                Turn(neck, part);
                Turn(head, Quaternion.Slerp(Quaternion.Identity, q, 0.6f));
                acc = q * acc;
            }
            else
            {
                Turn(head, q);
                acc = q * acc;
            }
        }
        if (_lookEyes > 0)
            foreach (var eye in new[] { GetBoneTransform(HumanBone.LeftEye), GetBoneTransform(HumanBone.RightEye) })
                if (eye is not null) Turn(eye, Toward(acc, forward, eye.Position, EyeLimit, _lookWeight * _lookEyes));
    }

    /// <summary>The world rotation, at most <paramref name="limit"/> degrees and scaled by weight, that turns the facing (acc × forward) from <paramref name="pivot"/> towards the look-at position.</summary>
    private Quaternion Toward(Quaternion acc, Vector3 forward, Vector3 pivot, float limit, float weight)
    {
        var facing = Vector3.Normalize(Vector3.Transform(forward, acc));
        var to = _lookPosition - pivot;
        if (to.LengthSquared() < 1e-10f || weight <= 0) return Quaternion.Identity;
        to = Vector3.Normalize(to);
        var q = FromTo(facing, to, limit * MathF.PI / 180f);
        return Quaternion.Slerp(Quaternion.Identity, q, Clamp01(weight));
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to, float maxRadians)
    {
        float dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        var axis = Vector3.Cross(from, to);
        if (axis.LengthSquared() < 1e-12f)
        {
            if (dot > 0) return Quaternion.Identity;
            axis = Vector3.UnitY; // straight behind: turn about up
        }
        float angle = MathF.Min(MathF.Acos(dot), maxRadians);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle);
    }

    private Dictionary<HumanBone, Transform?> FindBones()
    {
        // Objects that draw something (a head mesh named "Body_Head") are not bones.
        var all = SceneObject.GetComponentsInChildren<Transform>(includeInactive: true).Where(t => t.GetComponent<Renderer>() is null).ToArray();
        Transform? Match(string pattern, string? not = null) => all.FirstOrDefault(t =>
            Regex.IsMatch(t.Name, pattern, RegexOptions.IgnoreCase) && (not is null || !Regex.IsMatch(t.Name, not, RegexOptions.IgnoreCase)));
        return new Dictionary<HumanBone, Transform?>
        {
            [HumanBone.Hips] = Match("hips|pelvis"),
            [HumanBone.Spine] = Match("spine", "upper|chest"),
            [HumanBone.Chest] = Match("chest|spine0?2|upperspine"),
            [HumanBone.Neck] = Match("neck"),
            [HumanBone.Head] = Match(@"head", @"end|top|pivot"),
            [HumanBone.LeftEye] = Match(@"(left.*eye|eye.*(_l\b|\.l\b|_l$|left))", "lid|brow|lash"),
            [HumanBone.RightEye] = Match(@"(right.*eye|eye.*(_r\b|\.r\b|_r$|right))", "lid|brow|lash"),
            [HumanBone.Jaw] = Match("jaw"),
            // The wrist, not a finger's joint ("RightHandIndex1").
            [HumanBone.LeftHand] = Match(@"(left.*hand|hand.*(_l\b|\.l\b|_l$|left))", "thumb|index|middle|ring|pinky|little|finger|end"),
            [HumanBone.RightHand] = Match(@"(right.*hand|hand.*(_r\b|\.r\b|_r$|right))", "thumb|index|middle|ring|pinky|little|finger|end"),
        };
    }

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    protected override void OnEnable() { if (!EnabledList.Contains(this)) EnabledList.Add(this); }

    protected override void OnDisable() => EnabledList.Remove(this);

    protected override void OnDestroy() => EnabledList.Remove(this);

    internal static void ResetAll() => EnabledList.Clear();
}
