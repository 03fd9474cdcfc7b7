using Orbisvale.Engine;
using Orbisvale.Engine.Animation;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Rendering;
using Orbisvale.Engine.Timing;

namespace Quorin.Scripts;

/// <summary>
/// The frame rate of a call or the room: full while something moves that the user follows (a character
/// speaking or acting, the user talking, walking or moving the pointer), and a few frames a second for a
/// character that only breathes and blinks (its blinks too: a blend-shape change otherwise asks for every frame). On software GL each drawn frame of a 3D scene costs a core's
/// share in the driver's threads, so a scene left alone at 30 frames a second kept a core busy.
/// </summary>
public class BodyPace : Behaviour
{
    internal float _activeFrameRate = 30f;
    internal float _idleFrameRate = 10f;
    internal float _idleAfterSeconds = 3f;
    private float _lastActivity = float.NegativeInfinity;
    private readonly List<SceneObject> _paced = new();
    private Animator[] _animators = [];
    private SkinnedMeshRenderer[] _faces = [];

    /// <summary>The rate asked for in the last <see cref="Pace"/>.</summary>
    public float Rate { get; private set; }

    protected override void OnEnable() => _lastActivity = GameTime.UnscaledTime;

    /// <summary>
    /// Each frame: asks for frames at the pace the scene needs and gives it to the bodies' animators.
    /// <paramref name="busy"/> says that something the user follows is going on now.
    /// </summary>
    public float Pace(IReadOnlyList<SceneObject> bodies, bool busy)
    {
        float now = GameTime.UnscaledTime;
        if (busy || AnyInput()) _lastActivity = now;
        if (!SameBodies(bodies))
        {
            _paced.Clear();
            _paced.AddRange(bodies);
            _animators = bodies.Where(IsAlive).SelectMany(b => b.GetComponentsInChildren<Animator>()).ToArray();
            _faces = bodies.Where(IsAlive).SelectMany(b => b.GetComponentsInChildren<SkinnedMeshRenderer>()).ToArray();
            _lastActivity = now;
        }
        bool resting = now - _lastActivity >= _idleAfterSeconds;
        Rate = resting ? _idleFrameRate : _activeFrameRate;
        foreach (var animator in _animators)
            if (IsAlive(animator)) animator.FrameRate = Rate;
        // A blink asks for frames too: at the idle pace, not at the display's; a speaking mouth gets every frame.
                foreach (var face in _faces)
            if (IsAlive(face)) face.RedrawRate = resting ? _idleFrameRate : 0f;
        Redraw.Request(Rate);
        return Rate;
    }

    private bool SameBodies(IReadOnlyList<SceneObject> bodies)
    {
        if (bodies.Count != _paced.Count) return false;
        for (int i = 0; i < bodies.Count; i++)
            if (!ReferenceEquals(bodies[i], _paced[i])) return false;
        return true;
    }

    private static bool AnyInput() =>
        Orbisvale.Engine.Input.Input.AnyKey || Orbisvale.Engine.Input.Input.AnyKeyDown || Orbisvale.Engine.Input.Input.Codepoints.Count > 0
        || Orbisvale.Engine.Input.Input.MouseDelta != System.Numerics.Vector2.Zero
        || Orbisvale.Engine.Input.Input.MouseScrollDelta != System.Numerics.Vector2.Zero;
}
