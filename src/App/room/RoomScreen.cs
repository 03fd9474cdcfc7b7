using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Content;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Input;
using Orbisvale.Engine.Platform;
using Orbisvale.Engine.UI;
using Quorin.Scripts;
using Quorin.Scripts.Utils;

namespace Orbisvale.Scripts;

/// <summary>
/// The room while it is open: fetches the room and the four bodies, stands each body on its spot and gives
/// it its voice, face and actions, lets the user walk once there is a floor, and says in the window what is
/// going on ("Fetching the room", who is being looked at, who listens or speaks, a failure in words).
/// </summary>
public class RoomScreen : Behaviour
{
    internal ContactsDataScriptable? _contacts;
    internal QuorinInteractablesData? _interactables;
    internal QuorinPlayerMovement? _walker;
    internal QuorinCrosshairHandler? _crosshair;
    internal QuorinNPCManager? _selector;
    internal QuorinTalkButtonHandler? _talkButton;
    internal Text? _statusLabel;
    internal Text? _lookingAtLabel;
    internal Image? _lookingAtTag;
    internal Image? _subtitleBand;
    internal Text? _subtitle;
    private readonly List<SceneObject> _placed = new();
    private readonly List<QuorinNPC> _characters = new();
    private readonly List<SceneObject> _pacedBodies = new();
    private BodyPace? _pace;
    private SceneObject? _room;
    private string? _problem;
    private int _bodiesPending;
    private string _lookedAt = "None";

    public SceneObject? Room => _room;

    /// <summary>The characters standing in the room so far, in contact order of arrival.</summary>
    public IReadOnlyList<QuorinNPC> Characters => _characters;

    protected override void Start()
    {
        // No floor yet: the user stands still until the room is there.
        if (IsAlive(_walker)) _walker.Enabled = false;
        if (IsAlive(_selector)) _selector.OnActiveNPCChanged += KeepOneListener;
        if (!ContentDelivery.IsConfigured)
        {
            _problem = "The room cannot be fetched: this copy of the app has no content catalogue.";
            EngineLog.Warning(_problem);
            return;
        }
        var load = ContentDelivery.InstantiateAsync(new ContentReference(VideoCallBuilder.RoomKey), Vector3.Zero, Quaternion.Identity);
        load.Completed += op =>
        {
            if (op.Status != ContentStatus.Succeeded || op.Result is null)
            {
                _problem = "The room could not be loaded: " + (op.Error ?? "unknown reason");
                EngineLog.Warning(_problem);
                return;
            }
            if (!IsAlive(this))
            {
                ContentDelivery.ReleaseInstance(op.Result);
                return;
            }
            _room = op.Result;
            _room.Name = "Room";
            _placed.Add(_room);
            RoomSetup.Prepare(_room, _interactables);
            EngineLog.Info($"Room: in place ({_room.Transform.ChildCount} pieces)");
            if (IsAlive(_walker)) _walker.Enabled = true;
            PlaceBodies();
        };
    }

    private void PlaceBodies()
    {
        // The lighter bodies of the chat backdrop (about a third of the triangles, the same rig and clips):
        // four friends a few metres away need no more, and four call bodies made the room miss 60 frames a second.
        var content = CharacterContentData.Load();
        var keys = content.Chat.Length > 0 ? content.Chat : content.VideoCall;
        var contacts = _contacts?.contacts ?? new();
        for (int i = 0; i < contacts.Count && i < RoomScene.Spots.Length; i++)
        {
            var contact = contacts[i];
            int index = contact.auxIndex >= 0 && contact.auxIndex < keys.Length ? contact.auxIndex : i;
            if (index >= keys.Length) continue;
            var (at, yaw) = RoomScene.Spots[i];
            _bodiesPending++;
            var load = ContentDelivery.InstantiateAsync(new ContentReference(keys[index]), at, Rotations.Euler(0, yaw, 0));
            load.Completed += op =>
            {
                _bodiesPending--;
                if (op.Status != ContentStatus.Succeeded || op.Result is null)
                {
                    _problem = $"{contact.ContactName} could not come: " + (op.Error ?? "the body could not be loaded");
                    EngineLog.Warning(_problem);
                    return;
                }
                if (!IsAlive(this))
                {
                    ContentDelivery.ReleaseInstance(op.Result);
                    return;
                }
                var body = op.Result;
                body.Name = contact.ContactName;
                _placed.Add(body);
                var npc = VideoCallBuilder.Rig(body, contact);
                _characters.Add(npc);
                if (IsAlive(_interactables))
                    _interactables.Characters = _interactables.Characters
                        .Select(c => c.Name == contact.ContactName ? c with { SceneObject = body } : c).ToArray();
                foreach (var actions in FindObjectsByType<QuorinActionsHandler>()) actions.RebuildActionConfig();
                EngineLog.Info($"Room: {contact.ContactName} is in the room");
            };
        }
    }

    // With four characters in the room only the one being addressed may take T: each flagged character
    // listens on T, and a start-up makes its character active without clearing the one before.
    // Full frame rate while someone speaks, acts or is spoken to, or the user moves; a few frames a second otherwise.
    private void Pace()
    {
        _pace ??= GetComponent<BodyPace>() ?? SceneObject.AddComponent<BodyPace>();
        bool busy = (_talkButton?.IsHeld ?? false) || Input.GetKey(KeyCode.T);
        _pacedBodies.Clear();
        foreach (var npc in _characters)
        {
            if (!IsAlive(npc)) continue;
            _pacedBodies.Add(npc.SceneObject);
            busy |= npc.IsTalking || npc.actionsHandler?.Playing is not null;
        }
        _pace.Pace(_pacedBodies, busy);
    }

    private void KeepOneListener(QuorinNPC? active)
    {
        foreach (var npc in _characters)
            if (IsAlive(npc) && !ReferenceEquals(npc, active)) npc.isCharacterActive = false;
    }

    // The one addressed is the one picked (under the crosshair, within reach): a start-up that made its own
    // character active is turned back to the pick, or to nobody. (Not from inside the change's event: its
    // other listeners would hear the two changes in the wrong order.)
    private void KeepThePick()
    {
        if (!IsAlive(_selector) || _selector.ACTIVE_NPC is not { } active || ReferenceEquals(active, _selector._lastHitNpc)) return;
        if (IsAlive(_selector._lastHitNpc)) _selector.ChangeActiveNPC(_selector._lastHitNpc);
        else _selector.ClearActiveNPC();
    }

    protected override void Update()
    {
        Pace();
        QuorinPlayerMovement.Instance?.HandleCursorLocking();
        var looked = IsAlive(_crosshair) ? _crosshair.FindPlayerReferenceObject() : "None";
        if (looked != _lookedAt)
        {
            _lookedAt = looked;
            EngineLog.Info("Room: the crosshair rests on " + looked);
        }
        if (_lookingAtLabel is not null)
        {
            var text = looked == "None" ? "" : looked;
            if (_lookingAtLabel.text != text) _lookingAtLabel.text = text;
            if (_lookingAtTag is not null && _lookingAtTag.Enabled != (text.Length > 0)) _lookingAtTag.Enabled = text.Length > 0;
        }
        KeepThePick();
        var active = QuorinNPCManager.Instance?.ACTIVE_NPC;
        // What the crosshair rests on goes with the next request, whether T or the button asks.
        if (active is not null && !(_talkButton?.IsHeld ?? false) && !Input.GetKey(KeyCode.T)) active.RefreshActionConfig();
        if (_subtitleBand is not null && _subtitle is not null && _subtitleBand.Enabled != (_subtitle.text.Length > 0))
            _subtitleBand.Enabled = _subtitle.text.Length > 0;
        if (_statusLabel is null) return;
        var status = Status(active);
        if (_statusLabel.text != status) _statusLabel.text = status;
    }

    private string Status(QuorinNPC? active)
    {
        if (_problem is not null && (!IsAlive(_room) || _characters.Count == 0)) return _problem;
        if (!IsAlive(_room)) return "Fetching the room\u2026";
        if (_bodiesPending > 0 && _characters.Count == 0) return "Your friends are on their way\u2026";
        if (active is null) return _problem ?? "Walk up to someone and look at them to talk";
        var who = active.characterName;
        if (active.ListeningTask is { IsFaulted: true } failed && !(_talkButton?.IsHeld ?? false))
            return "Could not listen: " + (failed.Exception?.InnerException?.Message ?? "the microphone did not start");
        if (active.actionsHandler?.Playing is { } action) return who + ": " + VideoCallScreen.Describe(action);
        if (active.IsTalking) return who + " is speaking";
        if ((_talkButton?.IsHeld ?? false) || Input.GetKey(KeyCode.T)) return who + " is listening\u2026";
        if (HandsFreeTalk.Current?.Status(who) is { } handsFree) return handsFree;
        return "Hold T or Talk to speak to " + who;
    }

    protected override void OnDestroy()
    {
        if (IsAlive(_selector)) _selector.OnActiveNPCChanged -= KeepOneListener;
        foreach (var placed in _placed)
            if (IsAlive(placed)) ContentDelivery.ReleaseInstance(placed);
        // Leaving the room gives the pointer back to the next screen.
        Cursor.LockState = CursorLockMode.None;
        Cursor.Visible = true;
    }
}
