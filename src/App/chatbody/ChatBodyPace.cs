using Orbisvale.Engine;
using Orbisvale.Engine.Animation;
using Orbisvale.Engine.Timing;

namespace Orbisvale.Scripts.UI;

/// <summary>
/// The chat body breathes at full pace while the user is busy in the chat and slows right down once
/// nothing has happened for a while: an open chat left alone should not keep a core drawing a body
/// nobody is watching move: it is then posed and drawn five times a second. Any key, click, scroll or pointer motion brings the full pace back at once.
/// </summary>
public class ChatBodyPace : Behaviour
{
    internal ChatBackdrop? _backdrop;
    internal float _activeFrameRate = 30f;
    internal float _restingFrameRate = 5f;
    internal float _restAfterSeconds = 8f;
    private float _lastActivity = float.NegativeInfinity;
    private SceneObject? _paced;
    private Animator[] _animators = [];
    private Orbisvale.Engine.Rendering.SkinnedMeshRenderer[] _faces = [];

    /// <summary>Whether the body on screen is at its resting pace now.</summary>
    public bool Resting { get; private set; }

    protected override void Update()
    {
        float now = GameTime.UnscaledTime;
        if (Engine.Input.Input.AnyKey || Engine.Input.Input.AnyKeyDown || Engine.Input.Input.Codepoints.Count > 0
            || Engine.Input.Input.MouseDelta != System.Numerics.Vector2.Zero || Engine.Input.Input.MouseScrollDelta != System.Numerics.Vector2.Zero)
            _lastActivity = now;

        var body = IsAlive(_backdrop) ? _backdrop.ShownBody : null;
        if (!ReferenceEquals(body, _paced))
        {
            // A body that comes (or comes back) starts at full pace.
            _paced = body;
            _animators = body?.GetComponentsInChildren<Animator>() ?? [];
            _faces = body?.GetComponentsInChildren<Orbisvale.Engine.Rendering.SkinnedMeshRenderer>() ?? [];
            _lastActivity = now;
        }
        if (body is null) { Resting = false; return; }

        bool resting = now - _lastActivity >= _restAfterSeconds;
        Resting = resting;
        float rate = resting ? _restingFrameRate : _activeFrameRate;
        foreach (var animator in _animators)
        {
            animator.FrameRate = rate;
            animator.PoseRate = resting ? _restingFrameRate : 0;
        }
        // A blink asks for frames at the resting pace too, not at the display's.
        foreach (var face in _faces)
            if (IsAlive(face)) face.RedrawRate = resting ? _restingFrameRate : 0f;
    }
}
