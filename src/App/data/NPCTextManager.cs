using Orbisvale.Engine;
using Orbisvale.Engine.Timing;
using Orbisvale.Engine.Platform;
using Orbisvale.Scripts;

/// <summary>
/// The text character registry: one controller per contact the user has opened, keyed by service id,
/// with exactly one active while a chat is open. Controllers are never removed, so a contact's session
/// and a reply still in transit survive the closing of its chat.
/// </summary>
public class NPCTextManager : Behaviour
{
    public Dictionary<string, QuorinTextNpc> NPCDictionary = new(StringComparer.Ordinal);
    public QuorinTextNpc? currentNPC;
    public IQuorinTextInput? inputQuorin;
    public ITypingIndicator? typInfo;

    public static NPCTextManager? instance => SingleInstance<NPCTextManager>.Current;

    public QuorinTextNpc? CURRENT_NPC => EngineObject.IsAlive(currentNPC) ? currentNPC : null;

    protected override void Awake()
    {
        if (!SingleInstance<NPCTextManager>.Claim(this))
        {
            Destroy(SceneObject);
            return;
        }
        // The indicator hides its own object when it is created, so inactive objects are searched too.
        typInfo ??= FindFirstObjectByType<ITypingIndicator>(includeInactive: true);
    }

    protected override void Start()
    {
        inputQuorin ??= FindFirstObjectByType<IQuorinTextInput>(includeInactive: true);
    }

    protected override void OnDestroy()
    {
        SingleInstance<NPCTextManager>.Release(this);
    }

    public bool ContainsKey(string quorinID) => NPCDictionary.ContainsKey(quorinID);

    public void SetCurrentNPC(string quorinID)
    {
        if (!NPCDictionary.TryGetValue(quorinID, out var npc))
        {
            EngineLog.Warning("No text character registered under " + quorinID);
            return;
        }
        npc.SceneObject.SetActive(true);
        currentNPC = npc;
        // The open chat's character is the one that hears the record button.
        if (npc.GetComponent<Quorin.Scripts.QuorinNPC>() is { } voice)
            Quorin.Scripts.Utils.QuorinNPCManager.Instance?.ChangeActiveNPC(voice);
        if (inputQuorin is not null)
            inputQuorin.TargetNpc = npc;
    }

    public void SetCurrentNPCAndAddToDict(string quorinID, QuorinTextNpc textNpc)
    {
        if (!NPCDictionary.TryAdd(quorinID, textNpc))
        {
            // Registering twice would orphan the first controller and its session.
            EngineLog.Warning("A text character is already registered under " + quorinID);
            SetCurrentNPC(quorinID);
            return;
        }
        SetCurrentNPC(quorinID);
        typInfo?.SetEventHandlers();
    }

    public void DeactivateNPC(string? quorinID)
    {
        if (quorinID is not null && NPCDictionary.TryGetValue(quorinID, out var npc) && EngineObject.IsAlive(npc))
            npc.SceneObject.SetActive(false);
        currentNPC = null;
    }

    /// <summary>
    /// Opening a contact: re-activates its controller, or makes one from the contact's template as a
    /// child of the registry and registers it. Returns the controller, or none without a template.
    /// </summary>
    public QuorinTextNpc? OpenContact(ContactScriptable contact)
    {
        if (ContainsKey(contact.QuorinID))
        {
            SetCurrentNPC(contact.QuorinID);
            return CURRENT_NPC;
        }
        if (contact.QuorinTxtTemplate is null)
        {
            EngineLog.Warning(contact.ContactName + " has no text character template");
            return null;
        }
        var copy = Instantiate(contact.QuorinTxtTemplate, Transform);
        var npc = copy.GetComponent<QuorinTextNpc>();
        if (npc is null)
        {
            EngineLog.Warning(contact.ContactName + "'s template carries no text character");
            return null;
        }
        SetCurrentNPCAndAddToDict(contact.QuorinID, npc);
        return npc;
    }
}
