using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Content;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Physics;
using Orbisvale.Engine.Platform;
using Orbisvale.Engine.Rendering;
using Orbisvale.Engine.Timing;
using Orbisvale.Engine.UI;
using Orbisvale.Engine.UI.Typography;
using Orbisvale.Scripts.UI;
using Quorin.Scripts;
using Quorin.Scripts.Utils;

namespace Orbisvale.Scripts;

/// <summary>
/// The video call's screen while it is shown: the chat's opaque background steps aside so the room shows,
/// the room is fetched on the first call, the character's name and what is going on ("Connecting",
/// "Listening", "Mia is speaking", a failure in words) are shown, and the scene asks for frames while the
/// call is up.
/// </summary>
public class VideoCallScreen : Behaviour
{
    public SceneObject? _background;
    /// <summary>The chat screen, under the call: hidden (and deaf to the pointer) while the call is up.</summary>
    public CanvasGroup? _chatScreen;
    public InstantiateFormFetchable? _fetchable;
    public QuorinInteractablesData? _interactables;
    public Text? _nameLabel;
    public Image? _subtitleBand;
    public Text? _subtitle;
    /// <summary>Puts the subtitle band in the UI probe while it shows a line.</summary>
    public ProbeMark? _subtitleMark;
    public Text? _statusLabel;
    public Camera? _camera;
    public QuorinTalkButtonHandler? _talkButton;
    private bool _roomLoading;
    private bool _started;
    private SceneObject? _room;
    private string? _roomProblem;
    private QuorinAction? _lastAction;
    private bool _wasTalking;
    private bool _wasListening;
    private float? _waitingSince;
    private const float ReplyWait = 20f;
    private string _shownSubtitle = "";
    private long _framesAtTalkStart;
    private float _strongestMouthWeight;

    /// <summary>The character of the call in progress, once its body is there.</summary>
    public QuorinNPC? Character { get; private set; }

    public SceneObject? Room => _room;

    protected override void OnEnable()
    {
        if (IsAlive(_background)) _background.SetActive(false);
        if (IsAlive(_chatScreen))
        {
            _chatScreen.Alpha = 0f;
            _chatScreen.BlocksRaycasts = false;
            _chatScreen.Interactable = false;
        }
        if (IsAlive(_room)) _room.SetActive(true);
        Character = null;
        if (_nameLabel is not null) _nameLabel.text = _fetchable?.currentCharacter ?? "";
        // Not while the scene is being built (the screen starts hidden): only for a call.
        if (_started) LoadRoom();
    }

    protected override void Start()
    {
        _started = true;
        LoadRoom();
    }

    protected override void OnDisable()
    {
        if (IsAlive(_background)) _background.SetActive(true);
        if (IsAlive(_chatScreen))
        {
            _chatScreen.Alpha = 1f;
            _chatScreen.BlocksRaycasts = true;
            _chatScreen.Interactable = true;
        }
        if (IsAlive(_room)) _room.SetActive(false);
        if (IsAlive(_talkButton) && _talkButton.IsHeld) _talkButton.Release();
    }

    /// <summary>A video-call body has been placed: it comes alive as the contact of the same name.</summary>
    public void Attach(SceneObject body, ContactsDataScriptable contacts)
    {
        var name = _fetchable?.currentCharacter ?? "";
        var contact = contacts.contacts.FirstOrDefault(c => c.ContactName == name) ?? contacts.contacts.FirstOrDefault();
        if (contact is null) return;
        body.Name = contact.ContactName;
        Character = VideoCallBuilder.Rig(body, contact);
        // The character is one of the room's interactables for the others' actions.
        if (IsAlive(_interactables))
            _interactables.Characters = _interactables.Characters
                .Select(c => c.Name == contact.ContactName ? c with { SceneObject = body } : c).ToArray();
        if (IsAlive(Character) && !Character.isCharacterActive && QuorinNPCManager.Instance is { } manager && Character.sessionID != "-1")
            manager.ChangeActiveNPC(Character);
    }

    private void LoadRoom()
    {
        if (_roomLoading || IsAlive(_room) || !ContentDelivery.IsConfigured) return;
        _roomLoading = true;
        _roomProblem = null;
        var load = ContentDelivery.InstantiateAsync(new ContentReference(VideoCallBuilder.RoomKey), Vector3.Zero, Quaternion.Identity);
        load.Completed += op =>
        {
            _roomLoading = false;
            if (op.Status != ContentStatus.Succeeded || op.Result is null)
            {
                _roomProblem = "The room could not be loaded: " + (op.Error ?? "unknown reason");
                EngineLog.Warning(_roomProblem);
                return;
            }
            _room = op.Result;
            _room.Name = "Room";
            EngineLog.Info($"Video call: the room is in place ({_room.Transform.ChildCount} pieces)");
            RoomSetup.Prepare(_room, _interactables);
            if (!SceneObject.ActiveInHierarchy) _room.SetActive(false);
        };
    }

    protected override void Update()
    {
        // The room and the body move: ask for frames while the call is up.
        Redraw.Request(30f);
        // No dark band when there is nothing to read.
        if (_subtitleBand is not null && _subtitle is not null && _subtitleBand.Enabled != (_subtitle.text.Length > 0))
            _subtitleBand.Enabled = _subtitle.text.Length > 0;
        if (_subtitleMark is not null && _subtitleBand is not null && _subtitleMark.Enabled != _subtitleBand.Enabled)
            _subtitleMark.Enabled = _subtitleBand.Enabled;
        if (_subtitle is not null && _subtitle.text != _shownSubtitle)
        {
            // What the call showed is in the log beside what the service sent (a transcript lost on the way shows).
            _shownSubtitle = _subtitle.text;
            if (_shownSubtitle.Length > 0) EngineLog.Info("Video call: subtitle \"" + RichTextParser.StripTags(_shownSubtitle) + "\"");
        }
        var who = _fetchable?.currentCharacter ?? "";
        if (_nameLabel is not null && _nameLabel.text != who) _nameLabel.text = who;
        if (_statusLabel is null) return;
        string status;
        var npc = IsAlive(Character) ? Character : null;
        // From the release until the answer starts (or a while passes) the user sees that it is coming.
        bool listening = (_talkButton?.IsHeld ?? false) || Orbisvale.Engine.Input.Input.GetKey(Orbisvale.Engine.Input.KeyCode.T)
                         || (HandsFreeTalk.Current?.InTurn ?? false);
        if (_wasListening && !listening && npc is not null) _waitingSince = GameTime.UnscaledTime;
        if (npc is null || npc.IsTalking || npc.actionsHandler?.Playing is not null || listening) _waitingSince = null;
        _wasListening = listening;
        if (npc is null) status = "Calling " + who + "\u2026";
        else if (npc.ListeningTask is { IsFaulted: true } failed && !(_talkButton?.IsHeld ?? false))
            status = "Could not listen: " + (failed.Exception?.InnerException?.Message ?? "the microphone did not start");
        else if (!npc.isCharacterActive) status = "Connecting to " + who + "\u2026";
        else if (npc.actionsHandler?.Playing is { } action) status = who + ": " + Describe(action);
        else if (npc.IsTalking) status = who + " is speaking";
        else if (listening) status = "Listening\u2026";
        else if (HandsFreeTalk.Current?.Status(who) is { } handsFree) status = handsFree;
        else if (_waitingSince is { } since && GameTime.UnscaledTime - since < ReplyWait) status = who + " is thinking\u2026";
        else status = _roomProblem ?? "Hold Talk (or T) and speak";
        if (_statusLabel.text != status) _statusLabel.text = status;
        var playing = npc?.actionsHandler?.Playing;
        if (_lastAction is not null && !ReferenceEquals(playing, _lastAction)) EngineLog.Info($"Video call: {who} finished {_lastAction.Verb} {_lastAction.Target?.Name ?? "(no target)"}{Outcome(_lastAction, npc)}");
        if (playing is not null && !ReferenceEquals(playing, _lastAction)) EngineLog.Info($"Video call: {who} does {playing.Verb} {playing.Target?.Name ?? "(no target)"}");
        _lastAction = playing;
        WatchMouth(npc, who);
    }

    // One line per spoken stretch: how many viseme frames were shown and the strongest mouth shape they set,
    // so a silent face (no frames, no head mesh, weights never written) shows in the log.
    private void WatchMouth(QuorinNPC? npc, string who)
    {
        var lip = npc?.lipSyncHandler;
        bool talking = npc?.IsTalking ?? false;
        if (talking && !_wasTalking)
        {
            _framesAtTalkStart = lip?.ConsumedFrames ?? 0;
            _strongestMouthWeight = 0f;
        }
        if (talking && lip?.HeadSkinnedMeshRenderer is { SharedMesh: { } mesh } head)
        {
            int last = Math.Min(lip.firstIndex + 15, mesh.BlendShapeCount);
            for (int k = Math.Max(0, lip.firstIndex); k < last; k++)
                _strongestMouthWeight = MathF.Max(_strongestMouthWeight, head.GetBlendShapeWeight(k));
        }
        if (!talking && _wasTalking)
            EngineLog.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Video call: {who} spoke with {(lip?.ConsumedFrames ?? 0) - _framesAtTalkStart} viseme frames, strongest mouth shape weight {_strongestMouthWeight:0.0}"));
        _wasTalking = talking;
    }

    // Where a walk ended and whether a picked-up thing is now carried: what the user sees, for the log.
    private static string Outcome(QuorinAction action, QuorinNPC? npc)
    {
        if (npc is null || action.Target is not { } target || !IsAlive(target)) return "";
        return action.Verb switch
        {
            ActionChoice.MoveTo => string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $" ({Vector3.Distance(npc.Transform.Position, target.Transform.Position):0.00} m from it)"),
            ActionChoice.PickUp => target.Transform.IsChildOf(npc.Transform) && !target.ActiveSelf ? " (carried)" : " (left where it was)",
            _ => "",
        };
    }

    internal static string Describe(QuorinAction action) => action.Verb switch
    {
        ActionChoice.MoveTo => "walking to the " + (action.Target?.Name.ToLowerInvariant() ?? "spot"),
        ActionChoice.PickUp => "picking up the " + (action.Target?.Name.ToLowerInvariant() ?? "thing"),
        ActionChoice.Drop => "putting down the " + (action.Target?.Name.ToLowerInvariant() ?? "thing"),
        ActionChoice.Crouch => "crouching",
        ActionChoice.Jump => "jumping",
        _ => action.Animation?.ToLowerInvariant() ?? "moving",
    };
}
