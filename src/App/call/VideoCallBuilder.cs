using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Animation;
using Orbisvale.Engine.Audio;
using Orbisvale.Engine.Content;
using Orbisvale.Engine.Physics;
using Orbisvale.Engine.Rendering;
using Orbisvale.Engine.UI;
using Orbisvale.Engine.UI.Typography;
using Orbisvale.Scripts.UI;
using Quorin.Scripts;
using Quorin.Scripts.Utils;

namespace Orbisvale.Scripts;

/// <summary>
/// The video call in "Demo Scene": the camera that looks at the character in its room, the light, the room
/// (fetched like the bodies), the call's screen (the character's name, the subtitle line, the talk and end
/// buttons) and what a spawned video-call body gets to come alive: its voice, lip sync, blinking, head
/// tracking and actions.
/// </summary>
public static class VideoCallBuilder
{
    public const string RoomKey = "room";
    /// <summary>Where the camera stands before the call lifts it to eye height; the body stands at the origin facing it.</summary>
    public static readonly Vector3 CameraSpot = new(0, 1.6f, 2.3f);
    public static readonly Vector3 LookPoint = new(0, 1.2f, 0);

    public sealed record Created(Camera Camera, SceneObject Screen, QuorinTalkButtonHandler TalkButton, Button EndButton,
        Text Subtitle, Text Status, QuorinChatUIHandler Subtitles, VideoCallScreen Call);

    public static Created AddTo(Transform canvasRoot, ChatManager chat, InstantiateFormFetchable fetchable, ContactsDataScriptable contacts)
    {
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = camObj.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.BackgroundColor = AppTheme.WorldClear;
        camObj.Transform.Position = CameraSpot;
        camObj.Transform.LookAt(LookPoint);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Rotations.Euler(40, 200, 0);
        sun.Intensity = 0.9f;

        var interactables = new SceneObject("Interactables").AddComponent<QuorinInteractablesData>();
        interactables.Characters = contacts.contacts.Select(c => new QuorinInteractablesData.Character(c.ContactName, "one of the four friends in the room", null)).ToArray();

        // The call's screen: hidden until a call starts (the chat manager switches it).
        var screen = UIFactory.CreateRect("Video Call Screen", canvasRoot).Stretch();
        var call = screen.SceneObject.AddComponent<VideoCallScreen>();
        call._background = canvasRoot.Find("Background")?.SceneObject;
        call._fetchable = fetchable;
        call._chatScreen = chat.GetComponent<CanvasGroup>() ?? chat.SceneObject.AddComponent<CanvasGroup>();
        call._interactables = interactables;

        var top = UIFactory.CreateRect("Call Top Bar", screen);
        var shade = top.SceneObject.AddComponent<GradientImage>();
        shade.From = UITheme.Background.WithAlpha(0.95f);
        shade.To = UITheme.Background.WithAlpha(0f);
        shade.RaycastTarget = false;
        top.TopBar(420);
        top.SceneObject.AddComponent<WindowWideBand>();
        var name = UIFactory.CreateText("Call Name", screen, "", UITheme.TitleSize, UITheme.TextPrimary, TextAnchor.MiddleCenter);
        name.FontStyle = FontStyle.Bold;
        name.RectTransform.TopBar(100, 60);
        var status = UIFactory.CreateText("Call Status", screen, "", UITheme.SmallSize, UITheme.TextPrimary, TextAnchor.MiddleCenter);
        status.RectTransform.TopBar(70, 160);
        call._subtitleBand = null;
        call._nameLabel = name;
        call._statusLabel = status;

        // The subtitle line, on a dark band so it reads over the room.
        var (band, subtitle, subtitles) = AddSubtitles(screen, contacts, height: 330, y: 430, markerY: 780);
        call._subtitleBand = band;
        call._subtitle = subtitle;
        call._subtitleMark = band.SceneObject.AddComponent<ProbeMark>();
        call._subtitles = subtitles;
        call._contacts = contacts;
        status.SceneObject.AddComponent<ProbeMark>();

        // Hold to talk; end the call.
        var talk = AddTalkButton(screen, 240, new Vector2(-150, 120));
        HandsFreeButton.Add(screen, 370);
        // On a dark pill: the hint lies over the body and the floor, which are light or busy.
        var hintBand = UIFactory.CreateImage("Talk Hint Band", screen, AppTheme.Scrim.WithAlpha(0.62f), AppTheme.SmallRadius);
        hintBand.RaycastTarget = false;
        hintBand.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(560, 60), new Vector2(0, 40), new Vector2(0.5f, 0));
        var hint = UIFactory.CreateText("Talk Hint", hintBand.Transform, "hold Talk to speak, or hold T", UITheme.SmallSize, UITheme.TextPrimary, TextAnchor.MiddleCenter);
        hint.RaycastTarget = false;
        hint.RectTransform.Stretch();
        var end = UIFactory.CreateButton("End Call Button", screen, "End", new Color(0.86f, 0.24f, 0.27f, 1f), Color.White);
        end.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(240, 240), new Vector2(150, 120), new Vector2(0.5f, 0));
        var endImage = end.GetComponent<Image>();
        if (endImage is not null) endImage.CornerRadius = 120;
        // Tab stays on the call's two buttons and Esc ends the call, as End does.
        var focus = screen.SceneObject.AddComponent<ModalFocus>();
        focus._escapeButton = end;
        // Over the download offer, under the intro and the rewards.
        focus._order = 10;

        // Under the loading panel and the download screen, which must cover the call while a body loads.
        int below = canvasRoot.Children.Where(t => t.SceneObject.Name is "Loading Overlay" or "Download Screen" or "Loading Panel")
            .Select(t => t.GetSiblingIndex()).DefaultIfEmpty(-1).Min();
        if (below >= 0) screen.SetSiblingIndex(below);
        // The body faces the camera (+Z); the spawner turns each body half round inside the container.
        if (fetchable.characterContainer is { } container) container.Transform.Rotation = Rotations.Euler(0, 180, 0);

        chat.quorinUI = screen.SceneObject;
        chat._backformVCButton = end;
        call._camera = camera;
        call._talkButton = talk;
        fetchable.CharacterSpawned += (reference, body) =>
        {
            if (fetchable.videocallAssetReferences.Contains(reference)) call.Attach(body, contacts);
        };
        return new Created(camera, screen.SceneObject, talk, end, subtitle, status, subtitles, call);
    }

    /// <summary>Gives a video-call body its voice, face and actions; once per body.</summary>
    public static QuorinNPC Rig(SceneObject body, ContactScriptable contact)
    {
        if (body.GetComponent<QuorinNPC>() is { } rigged) return rigged;
        var animator = body.GetComponent<Animator>();
        if (animator?.Controller is { } controller)
        {
            if (controller.FindState("Idle") is not null) controller.DefaultState = "Idle";
            if (controller.FindState("Talking") is not null && !controller.Transitions.Any(t => t.To == "Talking"))
            {
                if (!controller.Parameters.Contains(QuorinNPC.Talk)) controller.Parameters.Add(QuorinNPC.Talk);
                controller.Transitions.Add(new AnimatorTransition("Idle", "Talking", [new AnimatorCondition(QuorinNPC.Talk, true)], 0.3f));
                controller.Transitions.Add(new AnimatorTransition("Talking", "Idle", [new AnimatorCondition(QuorinNPC.Talk, false)], 0.4f));
            }
            if (animator.HasState("Idle")) animator.Play("Idle");
        }
        // Asleep while the parts go on, so that each wakes with its settings and finds the others.
        bool wasActive = body.ActiveSelf;
        body.SetActive(false);
        var capsule = body.AddComponent<CapsuleCollider>();
        capsule.Height = 1.7f;
        capsule.Radius = 0.25f;
        capsule.Center = new Vector3(0, 0.85f, 0);
        body.AddComponent<AudioSource>();
        body.AddComponent<QuorinLipSync>();
        body.AddComponent<QuorinBlinkingHandler>();
        body.AddComponent<QuorinHeadTracking>();
        body.AddComponent<QuorinActionsHandler>();
        var npc = body.AddComponent<QuorinNPC>();
        npc.characterName = contact.ContactName;
        npc.characterID = contact.QuorinID;
        body.SetActive(wasActive);
        return npc;
    }

    /// <summary>
    /// The subtitle line on a dark band (hidden until a line shows), its listening marker, and the handler
    /// that fills it, with a colour for each of the four friends.
    /// </summary>
    internal static (Image Band, Text Subtitle, QuorinChatUIHandler Handler) AddSubtitles(Transform parent, ContactsDataScriptable contacts, float height, float y, float markerY)
    {
        var band = UIFactory.CreateImage("Subtitle Band", parent, AppTheme.Scrim.WithAlpha(0.62f), UITheme.CornerRadius);
        band.RaycastTarget = false;
        band.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(1000, height), new Vector2(0, y), new Vector2(0.5f, 0));
        band.SceneObject.AddComponent<CanvasGroup>().Alpha = 0f;
        var subtitle = UIFactory.CreateText("Subtitle", band.Transform, "", UITheme.BodySize, UITheme.TextPrimary, TextAnchor.MiddleCenter);
        subtitle.SupportRichText = true;
        subtitle.RaycastTarget = false;
        subtitle.RectTransform.Stretch(40, 40, 20, 20);
        var marker = UIFactory.CreateText("Listening Marker", parent, "\u25CF Listening", UITheme.SmallSize, new Color(0.94f, 0.3f, 0.32f, 1f), TextAnchor.MiddleCenter);
        marker.RaycastTarget = false;
        marker.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(600, 70), new Vector2(0, markerY), new Vector2(0.5f, 0));
        marker.SceneObject.SetActive(false);
        var subtitles = band.SceneObject.AddComponent<QuorinChatUIHandler>();
        subtitles.uIType = UIType.Subtitle;
        subtitles.playerName = "You";
        subtitles.playerTextField = subtitle;
        subtitles.playerTalkingMarker = marker.SceneObject;
        subtitles.playerTextColor = new Color(0.75f, 0.82f, 1f);
        var colours = new[] { new Color(1f, 0.62f, 0.75f), new Color(0.55f, 0.8f, 1f), new Color(0.6f, 0.92f, 0.6f), new Color(0.8f, 0.7f, 1f) };
        int i = 0;
        foreach (var c in contacts.contacts)
            subtitles.characters.Add(new QuorinChatUIHandler.Character { characterName = c.ContactName, CharacterTextColor = colours[i++ % colours.Length] });
        return (band, subtitle, subtitles);
    }

    /// <summary>The round "Talk Button": held, the active character listens.</summary>
    internal static QuorinTalkButtonHandler AddTalkButton(Transform parent, float size, Vector2 position)
    {
        var talkImage = UIFactory.CreateImage("Talk Button", parent, UITheme.Accent, size / 2);
        talkImage.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(size, size), position, new Vector2(0.5f, 0));
        var talk = talkImage.SceneObject.AddComponent<QuorinTalkButtonHandler>();
        talk.TargetGraphic = talkImage;
        var talkLabel = UIFactory.CreateText("Text", talkImage.Transform, "Talk", UITheme.BodySize, UITheme.AccentText, TextAnchor.MiddleCenter);
        talkLabel.FontStyle = FontStyle.Bold;
        talkLabel.RectTransform.Stretch();
        return talk;
    }
}
