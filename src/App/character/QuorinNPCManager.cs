using Orbisvale.Engine;
using Orbisvale.Engine.Timing;
using Quorin.Scripts;

namespace Quorin.Scripts.Utils;

/// <summary>
/// The single source of the active character: the one the voice client delivers replies to and the record
/// button talks to. Characters make themselves active when their start-up ends, and opening a contact's
/// chat makes that contact's character active.
/// </summary>
public class QuorinNPCManager : Behaviour
{
    private static QuorinNPCManager? _instance;

    static QuorinNPCManager() => EngineLoop.EngineReset += () => _instance = null;

    public static QuorinNPCManager? Instance => IsAlive(_instance) ? _instance : null;

    public float rayLength = 2f;
    public float visionConeAngle = 45f;
    public QuorinNPC? activeQuorinNPC;
    private readonly Dictionary<SceneObject, QuorinNPC> _npcCache = new();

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
        if (Instance is { } other && other != this)
        {
            Destroy(SceneObject);
            return;
        }
        _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public void ChangeActiveNPC(QuorinNPC npc)
    {
        ActiveQuorinNPC = npc;
        if (IsAlive(npc)) npc.isCharacterActive = true;
    }

    public QuorinNPC? GetQuorinNPC(SceneObject sceneObject)
    {
        if (_npcCache.TryGetValue(sceneObject, out var cached) && IsAlive(cached)) return cached;
        var npc = sceneObject.GetComponent<QuorinNPC>();
        if (npc is not null) _npcCache[sceneObject] = npc;
        return npc;
    }
}
