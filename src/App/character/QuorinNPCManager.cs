using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Input;
using Orbisvale.Engine.Physics;
using Orbisvale.Engine.Rendering;
using Orbisvale.Engine.Timing;
using Quorin.Scripts;
using static Quorin.Scripts.Utils.Logger;

namespace Quorin.Scripts.Utils;

/// <summary>
/// The single source of the active character: the one the voice client delivers replies to and the talk
/// button talks to. On a scene with a camera it sits on the camera and picks the character under the pointer
/// every frame; a picked character stays active while it is within the cone around the pointer ray and
/// within reach. Characters also make themselves active when their start-up ends, and opening a contact's
/// chat makes that contact's character active.
/// </summary>
public class QuorinNPCManager : Behaviour
{
    public static QuorinNPCManager? Instance => SingleInstance<QuorinNPCManager>.Current;

    public float rayLength = 2f;
    public float visionConeAngle = 45f;
    public QuorinNPC? activeQuorinNPC;
    private readonly Dictionary<SceneObject, QuorinNPC> _npcCache = new();
    internal QuorinNPC? _lastHitNpc;
    internal Camera? _mainCamera;

    /// <summary>Where the pick ray goes through, in screen pixels; the pointer when not set (tests and the crosshair set it).</summary>
    public Func<Vector3>? pointerPosition;

    /// <summary>Raised, on the main thread, with the new active character (or none).</summary>
    public event Action<QuorinNPC?>? OnActiveNPCChanged;

    public QuorinNPC? ACTIVE_NPC => IsAlive(activeQuorinNPC) ? activeQuorinNPC : null;

    private QuorinNPC? ActiveQuorinNPC
    {
        get => activeQuorinNPC;
        set
        {
            var current = IsAlive(activeQuorinNPC) ? activeQuorinNPC : null;
            var next = IsAlive(value) ? value : null;
            if (ReferenceEquals(current, next)) return;
            activeQuorinNPC = next;
            OnActiveNPCChanged?.Invoke(next);
        }
    }

    protected override void Awake()
    {
        if (!SingleInstance<QuorinNPCManager>.Claim(this))
        {
            Destroy(SceneObject);
            return;
        }
    }

    protected override void Start() => _mainCamera = GetComponent<Camera>();

    protected override void OnDestroy()
    {
        SingleInstance<QuorinNPCManager>.Release(this);
    }

    public void ChangeActiveNPC(QuorinNPC npc)
    {
        // The flag first: a listener of the change may turn it back.
        if (IsAlive(npc)) npc.isCharacterActive = true;
        ActiveQuorinNPC = npc;
    }

    /// <summary>Nobody is active any more: T and the talk button reach no one until the next pick.</summary>
    public void ClearActiveNPC()
    {
        if (ACTIVE_NPC is { } active) active.isCharacterActive = false;
        _lastHitNpc = null;
        ActiveQuorinNPC = null;
    }

    public QuorinNPC? GetQuorinNPC(SceneObject sceneObject)
    {
        if (_npcCache.TryGetValue(sceneObject, out var cached) && IsAlive(cached)) return cached;
        var npc = sceneObject.GetComponent<QuorinNPC>();
        if (npc is not null) _npcCache[sceneObject] = npc;
        return npc;
    }

    // After every component: the pick follows where the pointer is at the end of the frame.
    protected override void LateUpdate()
    {
        if (!IsAlive(_mainCamera)) return;
        var ray = _mainCamera.ScreenPointToRay(pointerPosition?.Invoke() ?? Input.MousePosition);
        Pick(ray);
    }

    /// <summary>One selection step along <paramref name="ray"/>.</summary>
    public void Pick(Ray ray)
    {
        QuorinNPC? hitNpc = null;
        if (Physics.Raycast(ray, out var hit, rayLength)) hitNpc = GetQuorinNPC(hit.Collider.SceneObject);
        if (hitNpc is not null && !IsAlive(hitNpc)) hitNpc = null;
        if (hitNpc is not null)
        {
            if (ReferenceEquals(hitNpc, _lastHitNpc)) return;
            DebugLog((object)("Player is near " + hitNpc.SceneObject.Name), LogCategory.Character);
            hitNpc.isCharacterActive = true;
            if (ACTIVE_NPC is { } previous && !ReferenceEquals(previous, hitNpc)) previous.isCharacterActive = false;
            // The pick first: listeners of the change may ask who is picked.
            _lastHitNpc = hitNpc;
            ActiveQuorinNPC = hitNpc;
            return;
        }
        if (_lastHitNpc is null) return;
        if (!IsAlive(_lastHitNpc))
        {
            _lastHitNpc = null;
            ActiveQuorinNPC = null;
            return;
        }
        var v = _lastHitNpc.Transform.Position - ray.Origin;
        float d = v.Length();
        var u = d <= 0.00001f ? Vector3.Zero : v / d;
        float angle = QuorinHeadTracking.AngleDegrees(ray.Direction, u);
        if (angle > visionConeAngle || d > rayLength * 1.2f)
        {
            DebugLog((object)("Player left " + _lastHitNpc.SceneObject.Name), LogCategory.Character);
            _lastHitNpc.isCharacterActive = false;
            _lastHitNpc = null;
            ActiveQuorinNPC = null;
        }
    }
}
