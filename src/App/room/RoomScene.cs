using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Input;
using Orbisvale.Engine.Physics;
using Orbisvale.Engine.Rendering;
using Orbisvale.Engine.UI;
using Orbisvale.Engine.UI.Typography;
using Orbisvale.Scripts.UI;
using Quorin.Scripts;
using Quorin.Scripts.Utils;

namespace Orbisvale.Scripts;

/// <summary>
/// "room": the four friends standing in the room, and the user among them in first person. The user walks
/// (W A S D, Shift to run, Space to jump) and looks with the mouse; whoever is under the crosshair (or the
/// pointer, once Escape has freed it) becomes the one to talk to, with T or the talk button. The crosshair
/// names what it rests on, and that name goes with the next request. The room and the bodies are fetched
/// through content delivery, as the video call's are.
/// </summary>
public static class RoomScene
{
    public const string Name = "room";
    public const float EyeHeight = 1.6f;

    /// <summary>Where the user starts: by the front wall, facing the others (-Z).</summary>
    public static readonly Vector3 PlayerStart = new(0, 0, 2.55f);

    /// <summary>Where each contact stands (in contact order), and which way it faces (degrees about up; 0 faces +Z).</summary>
    public static readonly (Vector3 At, float Yaw)[] Spots =
    [
        (new Vector3(-0.8f, 0, 0f), 20f),
        (new Vector3(0f, 0, -1.0f), 0f),
        (new Vector3(0.8f, 0, 0.05f), -20f),
        (new Vector3(1.0f, 0, -2.05f), -15f),
    ];

    public sealed record Created(RoomScreen Screen, QuorinPlayerMovement Walker, LookWithMouse Look, QuorinNPCManager Selector,
        Camera Camera, QuorinTalkButtonHandler TalkButton, Button BackButton);

    public static void Register() => SceneManager.Register(Name, _ => Build());

    public static Created Build()
    {
        var contacts = ContactsDataScriptable.Load();
        new SceneObject("Voice Client").AddComponent<QuorinGRPCAPI>();
        var interactables = new SceneObject("Interactables").AddComponent<QuorinInteractablesData>();
        interactables.Characters = contacts.contacts
            .Select(c => new QuorinInteractablesData.Character(c.ContactName, "one of the four friends in the room", null)).ToArray();
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Rotations.Euler(40, 200, 0);
        sun.Intensity = 0.9f;

        // The user: a walking capsule with the camera at eye height; the selector rides on the camera.
        var player = new SceneObject("Player") { Tag = "Player" };
        player.SetActive(false);
        player.Transform.Position = PlayerStart;
        player.Transform.Rotation = Rotations.Euler(0, 180, 0);
        var capsule = player.AddComponent<CharacterController>();
        capsule.Height = 1.75f;
        capsule.Radius = 0.3f;
        capsule.Center = new Vector3(0, 0.875f, 0);
        var walker = player.AddComponent<QuorinPlayerMovement>();
        // A small room: a stroll, a brisk walk, and a hop that clears the ball but not the ceiling.
        walker.walkingSpeed = 2.5f;
        walker.runningSpeed = 4.5f;
        walker.jumpSpeed = 3.5f;
        var camObj = new SceneObject("Main Camera", player.Transform) { Tag = "MainCamera" };
        camObj.Transform.LocalPosition = new Vector3(0, EyeHeight, 0);
        var camera = camObj.AddComponent<Camera>();
        // Wide enough that a tall window sees three of the four from the door.
        camera.FieldOfView = 75f;
        camera.NearClipPlane = 0.05f;
        camera.BackgroundColor = AppTheme.WorldClear;
        walker.playerCamera = camera;
        var look = camObj.AddComponent<LookWithMouse>();
        look.playerBody = player.Transform;
        // A little below the horizon: looking level, the flat ceiling filled the top third of a tall window.
        look.m_XRotation = 10f;
        var selector = camObj.AddComponent<QuorinNPCManager>();
        // The cone is measured to a character's feet: from arm's length, looking at the face is already
        // 45° off them, so the room's cone is wider.
        selector.visionConeAngle = 60f;
        // The crosshair picks while the cursor is taken; the pointer once it is free and has been moved (a
        // pointer that never moved, the room opened from the keyboard, points at nothing the user chose).
        Vector3? pointerAtStart = null;
        bool pointerMoved = false;
        selector.pointerPosition = () =>
        {
            pointerAtStart ??= Input.MousePosition;
            pointerMoved |= Input.MousePosition != pointerAtStart;
            return Cursor.LockState == CursorLockMode.Locked || !pointerMoved
                ? new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0)
                : Input.MousePosition;
        };
        player.SetActive(true);
        var crosshair = new SceneObject("Crosshair").AddComponent<QuorinCrosshairHandler>();

        var canvas = UIFactory.CreateCanvas("Room Canvas");
        canvas.MaxAspect = AppTheme.MaxAspect;
        var root = canvas.RectTransform;
        var screen = root.SceneObject.AddComponent<RoomScreen>();
        screen._contacts = contacts;
        screen._interactables = interactables;
        screen._walker = walker;
        screen._crosshair = crosshair;
        screen._selector = selector;

        var top = UIFactory.CreateRect("Room Top Bar", root);
        var shade = top.SceneObject.AddComponent<GradientImage>();
        shade.From = UITheme.Background.WithAlpha(0.9f);
        shade.To = UITheme.Background.WithAlpha(0f);
        shade.RaycastTarget = false;
        top.TopBar(360);
        top.SceneObject.AddComponent<WindowWideBand>();
        var back = UIFactory.CreateButton("Back Button", root, "\u2190 Chats", UITheme.SurfaceRaised, UITheme.TextPrimary);
        back.RectTransform.Place(new Vector2(0, 1), new Vector2(300, 110), new Vector2(2 * UITheme.Unit, -40), new Vector2(0, 1));
        back.onClick.AddListener(() => SceneManager.LoadScene(DemoScene.Name));
        var title = UIFactory.CreateText("Room Title", root, "The room", UITheme.TitleSize, UITheme.TextPrimary, TextAnchor.MiddleRight);
        title.FontStyle = FontStyle.Bold;
        title.RaycastTarget = false;
        title.RectTransform.Place(new Vector2(1, 1), new Vector2(560, 110), new Vector2(-2 * UITheme.Unit, -40), new Vector2(1, 1));
        var status = UIFactory.CreateText("Room Status", root, "", UITheme.SmallSize, UITheme.TextPrimary, TextAnchor.MiddleCenter);
        status.RaycastTarget = false;
        status.RectTransform.TopBar(80, 170);
        screen._statusLabel = status;

        // The crosshair: a small ring in the middle of the view, and under it the name of what it rests on.
        var ring = UIFactory.CreateImage("Crosshair Mark", root, new Color(1f, 1f, 1f, 0.85f), 14);
        ring.RaycastTarget = false;
        ring.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(28, 28), Vector2.Zero);
        var dot = UIFactory.CreateImage("Crosshair Dot", ring.Transform, new Color(0.1f, 0.1f, 0.12f, 0.9f), 5);
        dot.RaycastTarget = false;
        dot.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(10, 10), Vector2.Zero);
        var tag = UIFactory.CreateImage("Looking At Tag", root, AppTheme.Scrim.WithAlpha(0.7f), AppTheme.SmallRadius);
        tag.RaycastTarget = false;
        tag.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(320, 64), new Vector2(0, -72));
        var lookingAt = UIFactory.CreateText("Looking At", tag.Transform, "", UITheme.SmallSize, Color.White, TextAnchor.MiddleCenter);
        lookingAt.RaycastTarget = false;
        lookingAt.RectTransform.Stretch();
        screen._lookingAtLabel = lookingAt;
        screen._lookingAtTag = tag;

        // The subtitle line over the lower part of the view.
        var (band, subtitle, _) = VideoCallBuilder.AddSubtitles(root, contacts, height: 260, y: 470, markerY: 750);
        screen._subtitleBand = band;
        screen._subtitle = subtitle;

        // Hold to talk, and what the keys do.
        var talk = VideoCallBuilder.AddTalkButton(root, 220, new Vector2(0, 200));
        HandsFreeButton.Add(root, 440);
        screen._talkButton = talk;
        // On a dark band: the light floor behind would swallow grey text.
        var keysBand = UIFactory.CreateImage("Room Keys Band", root, AppTheme.Scrim.WithAlpha(0.62f), AppTheme.SmallRadius);
        keysBand.RaycastTarget = false;
        keysBand.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(1040, 130), new Vector2(0, 40), new Vector2(0.5f, 0));
        var keys = UIFactory.CreateText("Room Keys", keysBand.Transform,
            "W A S D walk \u00B7 Shift run \u00B7 Space jump \u00B7 mouse looks\nT or Talk to speak \u00B7 Esc frees the pointer, click the room to look again",
            30, UITheme.TextPrimary, TextAnchor.MiddleCenter);
        keys.RaycastTarget = false;
        keys.RectTransform.Stretch();
        return new Created(screen, walker, look, selector, camera, talk, back);
    }
}
