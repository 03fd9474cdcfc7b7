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
    internal SceneObject? _background;
    /// <summary>The chat screen, under the call: hidden (and deaf to the pointer) while the call is up.</summary>
    internal CanvasGroup? _chatScreen;
    internal InstantiateFormFetchable? _fetchable;
    internal QuorinInteractablesData? _interactables;
    internal Text? _nameLabel;
    internal Image? _subtitleBand;
    internal Text? _subtitle;
    /// <summary>Puts the subtitle band in the UI probe while it shows a line.</summary>
    internal ProbeMark? _subtitleMark;
    internal Text? _statusLabel;
    internal Camera? _camera;
    internal QuorinTalkButtonHandler? _talkButton;
    /// <summary>The call's subtitles: each call starts with none.</summary>
    internal QuorinChatUIHandler? _subtitles;
    internal ContactsDataScriptable? _contacts;
    private Task? _earlierListening;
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
    private BodyPace? _pace;
    private readonly List<SceneObject> _pacedBody = new(1);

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
        // A new call says its state afresh (and logs it), whatever the last call ended on.
        if (_statusLabel is not null) _statusLabel.text = "";
        _waitingSince = null;
        _wasListening = false;
        if (IsAlive(_subtitles)) _subtitles.Clear();
        // Keys held in the call (T to talk) must not type into a field of the chat hidden underneath.
        foreach (var field in FindObjectsByType<InputField>())
            if (field.IsFocused) field.DeactivateInputField();
        if (EventSystem.Current is { } events && events.CurrentSelectedGameObject is { } selected && !selected.Transform.IsChildOf(Transform))
            events.SetSelectedGameObject(null);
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
        // The chat and the next call expect the camera looking the way it always starts.
        if (IsAlive(_camera)) _camera.Transform.LookAt(_camera.Transform.Position + RestForward);
        _following = false;
    }

    /// <summary>How wide the call's view opens while the character is away from her spot or acting.</summary>
    public const float ActionFieldOfView = 62f;

    // What she does stays in view: the camera turns to follow her and opens its view while she is away from
    // her spot or busy with something, and comes back to her face when she is back and still.
    protected override void LateUpdate()
    {
        if (!IsAlive(_camera) || !IsAlive(Character)) return;
        var npc = Character;
        var at = npc.Transform.Position;
        bool away = new Vector2(at.X, at.Z).Length() > 0.4f || npc.actionsHandler?.Playing is not null;
        var cam = _camera.Transform;
        // At rest the call looks the way it always has (from its spot at the face); away, at her middle.
        var wanted = away ? Vector3.Normalize(at + new Vector3(0, 0.9f, 0) - cam.Position) : RestForward;
        float fov = away ? ActionFieldOfView : CallFieldOfView;
        var now = Vector3.Normalize(cam.Forward);
        if (!_following && !away)
        {
            // Nothing to follow: the view is left exactly as the call set it up (no drift from frame to frame).
            return;
        }
        float k = Math.Clamp(GameTime.DeltaTime * 3f, 0f, 1f);
        var forward = Vector3.Normalize(Vector3.Lerp(now, wanted, k));
        float fovNext = _camera.FieldOfView + (fov - _camera.FieldOfView) * k;
        // Back at rest: the last step lands exactly, and the view stays still from then on.
        if (!away && QuorinHeadTracking.AngleDegrees(forward, wanted) < 0.3f && MathF.Abs(fovNext - fov) < 0.3f)
        {
            forward = wanted;
            fovNext = fov;
            _following = false;
        }
        else _following = true;
        cam.LookAt(cam.Position + forward);
        _camera.FieldOfView = fovNext;
    }

    private bool _following;

    private static Vector3 RestForward => Vector3.Normalize(VideoCallBuilder.LookPoint - VideoCallBuilder.CameraSpot);

    /// <summary>The call's field of view while she stands on her spot (the chat manager sets it as the call opens).</summary>
    public const float CallFieldOfView = 40f;

    /// <summary>A video-call body has been placed: it comes alive as the contact of the same name.</summary>
    public void Attach(SceneObject body, ContactsDataScriptable contacts)
    {
        _contacts = contacts;
        var name = _fetchable?.currentCharacter ?? "";
        var contact = contacts.contacts.FirstOrDefault(c => c.ContactName == name) ?? contacts.contacts.FirstOrDefault();
        if (contact is null) return;
        body.Name = contact.ContactName;
        Character = VideoCallBuilder.Rig(body, contact);
        // A failed recording of an earlier call is not this call's news.
        _earlierListening = Character.ListeningTask;
        // The character is one of the room's interactables for the others' actions.
        if (IsAlive(_interactables))
            _interactables.Characters = _interactables.Characters
                .Select(c => c.Name == contact.ContactName ? c with { SceneObject = body } : c).ToArray();
        KeepCallCharacterActive(Character);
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
        // The room and the body move: ask for frames while the call is up, fewer while the character only breathes.
        Pace();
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
        // A body kept from a call a moment ago is shown again without being placed anew: it comes alive here.
        if (!IsAlive(Character) && ShownBody() is { } body && _contacts is not null) Attach(body, _contacts);
        var npc = IsAlive(Character) ? Character : null;
        KeepCallCharacterActive(npc);
        if (_statusLabel is null) return;
        string status;
        // From the release until the answer starts (or a while passes) the user sees that it is coming.
        bool listening = (_talkButton?.IsHeld ?? false) || Orbisvale.Engine.Input.Input.GetKey(Orbisvale.Engine.Input.KeyCode.T)
                         || (HandsFreeTalk.Current?.InTurn ?? false);
        if (_wasListening && !listening && npc is not null && npc.ListeningTask is not { IsFaulted: true }) _waitingSince = GameTime.UnscaledTime;
        if (npc is null || npc.IsTalking || npc.actionsHandler?.Playing is not null || listening) _waitingSince = null;
        _wasListening = listening;
        if (Blocker(who) is { } blocker) status = blocker;
        else if (npc is null) status = "Calling " + who + "\u2026";
        else if (npc.ListeningTask is { IsFaulted: true } failed && !ReferenceEquals(failed, _earlierListening))
            status = "Could not listen: " + (failed.Exception?.InnerException?.Message ?? "the microphone did not start");
        else if (npc.StartUpProblem is { } problem) status = "Cannot reach " + who + ": " + problem + ". Trying again\u2026";
        else if (!npc.isCharacterActive || npc.sessionID is null or "-1") status = "Connecting to " + who + "\u2026";
        else if (npc.actionsHandler?.Playing is { } action) status = who + ": " + Describe(action);
        else if (npc.IsTalking) status = who + " is speaking";
        else if (listening) status = "Listening\u2026";
        else if (HandsFreeTalk.Current?.Status(who) is { } handsFree) status = handsFree;
        else if (_waitingSince is { } since && GameTime.UnscaledTime - since < ReplyWait) status = who + " is thinking\u2026";
        else status = _roomProblem ?? "Connected";
        if (_statusLabel.text != status)
        {
            _statusLabel.text = status;
            EngineLog.Info("Video call: status \"" + status + "\"");
        }
        var playing = npc?.actionsHandler?.Playing;
        if (_lastAction is not null && !ReferenceEquals(playing, _lastAction)) EngineLog.Info($"Video call: {who} finished {_lastAction.Verb} {_lastAction.Target?.Name ?? "(no target)"}{Outcome(_lastAction, npc)}");
        if (playing is not null && !ReferenceEquals(playing, _lastAction)) EngineLog.Info($"Video call: {who} does {playing.Verb} {playing.Target?.Name ?? "(no target)"}");
        _lastAction = playing;
        WatchMouth(npc, who);
    }

    private void Pace()
    {
        _pace ??= GetComponent<BodyPace>() ?? SceneObject.AddComponent<BodyPace>();
        var npc = IsAlive(Character) ? Character : null;
        bool busy = npc is null || npc.IsTalking || npc.actionsHandler?.Playing is not null
                    || (_talkButton?.IsHeld ?? false) || Orbisvale.Engine.Input.Input.GetKey(Orbisvale.Engine.Input.KeyCode.T);
        _pacedBody.Clear();
        if (npc is not null) _pacedBody.Add(npc.SceneObject);
        _pace.Pace(_pacedBody, busy);
    }

    /// <summary>What keeps any call from going on, in words: the settings the app started with.</summary>
    internal static string? Blocker(string who)
    {
        if (ConversationEndpoint.Kind == EndpointKind.Refused)
            return "Cannot reach " + who + ": the conversation service's address in the settings is not accepted (Conversation:Endpoint).";
        if (ConversationEndpoint.Kind != EndpointKind.Embedded && ConversationEndpoint.ApiKey.Length == 0)
            return "Cannot reach " + who + ": no key for the conversation service is set (Conversation:ApiKey).";
        if (!ContentDelivery.IsConfigured)
            return who + " cannot be shown: no content host for the characters' bodies is set up (Content:CatalogUrl).";
        return null;
    }

    // The contact this call is with has its video-call body in the scene and shown.
    private SceneObject? ShownBody()
    {
        if (_fetchable is null) return null;
        foreach (var reference in _fetchable.videocallAssetReferences)
            if (_fetchable._spawnedCharacters.TryGetValue(reference, out var body) && IsAlive(body) && body.ActiveInHierarchy
                && body.Name == _fetchable.currentCharacter)
                return body;
        return null;
    }

    // While the call is up its character is the one who hears T and the talk button (before its session too:
    // a press then says why it cannot listen), even if a text chat's character finished starting meanwhile;
    // the others stop listening.
    private static void KeepCallCharacterActive(QuorinNPC? npc)
    {
        if (npc is null || QuorinNPCManager.Instance is not { } manager) return;
        if (!ReferenceEquals(manager.ACTIVE_NPC, npc) || !npc.isCharacterActive)
        {
            foreach (var other in FindObjectsByType<QuorinNPC>(includeInactive: true))
                if (!ReferenceEquals(other, npc)) other.isCharacterActive = false;
            manager.ChangeActiveNPC(npc);
        }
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
            ActionChoice.PickUp => target.Transform.IsChildOf(npc.Transform) ? target.ActiveInHierarchy ? " (carried, in view)" : " (carried, hidden)" : " (left where it was)",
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
