using System.Globalization;
using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Animation;
using Orbisvale.Engine.Physics;
using Orbisvale.Engine.Platform;
using Orbisvale.Engine.Gltf;
using Orbisvale.Engine.Rendering;
using Orbisvale.Engine.UI;
using Orbisvale.Engine.UI.Typography;
using Orbisvale.Scripts.UI;

namespace Orbisvale.Scripts;

/// <summary>
/// "3d-gallery": the 3D engine on show. A body stands on a floor with its contact shadow, lit by the sun;
/// a slider per blend shape bends its face, a button per animation state plays it, its head and eyes
/// follow the pointer, and a ball can be thrown at it. The interface canvas has no background, so the
/// world shows through. Behind the room a sky camera draws a sky dome; the evening sun shows a lens
/// flare; the close-up switch fades from the previous frame; the low-power switch swaps the render
/// settings. The body is the test body the body tool writes beside the content (gallery/TestBody.glb), or the
/// .glb named by the setting <see cref="BodySetting"/> (a character's body to look at); a file that cannot
/// be read is named in the window and the test body stands in.
/// </summary>
public static class Gallery3DScene
{
    public const string Name = "3d-gallery";
    public const string BodySetting = "Gallery:Body";
    private const int VisibleShapeRows = 5;
    private const int ButtonsPerRow = 4;
    private const int SkyLayer = 5, InvisibleLayer = 2;
    private static readonly Vector3 FullView = new(0, 1.05f, -4.3f), FullTarget = new(0, 0.62f, 0);
    private static readonly Vector3 CloseView = new(0, 1.5f, -2.4f), CloseTarget = new(0, 1.35f, 0);
    private static readonly Quaternion DaySun = Rotations.Euler(50, 30, 0);
    // Low, behind the body and beside its head: in view of the camera, so its flare shows.
    private static readonly Quaternion EveningSun = Rotations.LookRotation(-Vector3.Normalize(new Vector3(-0.08f, 0.1f, 1)));

    public static void Register() => SceneManager.Register(Name, Build);

    private static void Build(Scene scene)
    {
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 40f;
        cam.ClearFlags = CameraClearFlags.Nothing;   // the sky camera has drawn the background
        cam.CullingMask = ~(1 << SkyLayer);
        camObj.Transform.Position = FullView;
        camObj.Transform.LookAt(FullTarget);

        var skyObj = new SceneObject("Sky Camera");
        var skyCam = skyObj.AddComponent<Camera>();
        skyCam.Depth = -1;
        skyCam.CullingMask = 1 << SkyLayer;
        skyCam.BackgroundColor = new Color(0.16f, 0.18f, 0.23f);
        skyObj.AddComponent<SkyCamera>().Target = cam;
        new SceneObject("Sky Dome") { Layer = SkyLayer }.AddComponent<SkyDome>();

        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = DaySun;
        sun.Intensity = 0.95f;
        var lowPower = new SceneObject("Low Power Settings");
        lowPower.SetActive(false);
        lowPower.AddComponent<RenderSettingsSwitch>().ResolutionScale = 0.5f;

        var floor = new SceneObject("Floor");
        floor.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(12, 12, 8);
        floor.AddComponent<MeshRenderer>().SharedMaterial = new Material("Floor") { BaseColor = new Color(0.42f, 0.45f, 0.5f) };
        var floorBox = floor.AddComponent<BoxCollider>();
        floorBox.Size = new Vector3(12, 0.2f, 12);
        floorBox.Center = new Vector3(0, -0.1f, 0);
        // An invisible wall that stops the ball; on a layer of its own, so it does not hide the sun.
        var back = new SceneObject("Back Wall") { Layer = InvisibleLayer }.AddComponent<BoxCollider>();
        back.Size = new Vector3(12, 4, 0.2f);
        back.Transform.Position = new Vector3(0, 2, 3);

        var (model, problem) = LoadBody(AppConfiguration.Current[BodySetting]);
        var body = EngineObject.Instantiate(model.Template);
        body.Name = "Gallery Body";
        body.Transform.LocalRotation = Rotations.Euler(0, 180, 0);
        body.AddComponent<ContactShadow>();
        var capsule = body.AddComponent<CapsuleCollider>();
        capsule.Height = 1.75f;
        capsule.Radius = 0.25f;
        capsule.Center = new Vector3(0, 0.875f, 0);
        body.AddComponent<GalleryLookAt>();
        var animator = body.GetComponent<Animator>();
        var face = body.GetComponentsInChildren<SkinnedMeshRenderer>().OrderByDescending(r => r.SharedMesh?.BlendShapeCount ?? 0).FirstOrDefault();
        var thrower = camObj.AddComponent<GalleryBallThrower>();
        thrower.Target = animator?.GetBoneTransform(HumanBone.Chest) ?? body.Transform;

        var canvas = UIFactory.CreateCanvas("Gallery 3D Canvas");
        var root = canvas.RectTransform;
        float u = UITheme.Unit;
        var flareImage = UIFactory.CreateImage("Sun Flare", root, new Color(1f, 0.86f, 0.6f, 0.8f));
        flareImage.Sprite = new Sprite(Glow(128));
        flareImage.RaycastTarget = false;
        flareImage.RectTransform.SizeDelta = new Vector2(260, 260);
        var flare = flareImage.SceneObject.AddComponent<LensFlare>();
        flare.Camera = cam;
        flare.OccluderLayers = ~(1 << InvisibleLayer);
        var bar = UIFactory.CreateRect("Top Bar", root);
        var shade = bar.SceneObject.AddComponent<GradientImage>();
        shade.From = UITheme.Background.WithAlpha(0.92f);
        shade.To = UITheme.Background.WithAlpha(0f);
        shade.RaycastTarget = false;
        var title = UIFactory.CreateText("Title", root, "3D gallery", UITheme.TitleSize, UITheme.TextPrimary, TextAnchor.MiddleLeft);
        title.FontStyle = FontStyle.Bold;
        title.RectTransform.TopBar(140, 30).OffsetMin = new Vector2(3 * u, title.RectTransform.OffsetMin.Y);

        // a button per animation state, then the ball, the close-up, the sun and the low-power switch, four to a row
        var states = animator?.Controller?.States.Select(st => st.Name).ToList() ?? new List<string>();
        var actions = new List<(string Name, string Label, bool Accent, Action<Button> Click)>();
        foreach (var state in states)
            actions.Add((state + " Button", state, false, _ => animator!.CrossFadeInFixedTime(state, 0.25f)));
        actions.Add(("Throw Ball Button", "Throw ball", true, _ => thrower.Throw()));
        bool close = false, evening = false;
        var dayAmbient = RenderSettings.AmbientLight;
        actions.Add(("Close-up Button", "Close-up", false, b =>
        {
            close = !close;
            PreviousFrame.FadeFrom(0.4f);
            camObj.Transform.Position = close ? CloseView : FullView;
            camObj.Transform.LookAt(close ? CloseTarget : FullTarget);
            SetLabel(b, close ? "Full view" : "Close-up");
        }));
        actions.Add(("Sun Button", "Evening sun", false, b =>
        {
            evening = !evening;
            sun.Transform.Rotation = evening ? EveningSun : DaySun;
            sun.Color = evening ? new Color(1f, 0.78f, 0.55f) : new Color(1f, 0.97f, 0.92f);
            // Against the light the body would be a silhouette: the evening sky lights it warmly.
            RenderSettings.AmbientLight = evening ? new Color(0.55f, 0.48f, 0.46f) : dayAmbient;
            SetLabel(b, evening ? "Day light" : "Evening sun");
        }));
        actions.Add(("Low Power Button", "Low power", false, b =>
        {
            lowPower.SetActive(!lowPower.ActiveSelf);
            SetLabel(b, lowPower.ActiveSelf ? "Full quality" : "Low power");
        }));
        // Clips and the ball along the top, four to a row; the three switches down the right edge.
        float bw = (1080 - 4 * u - (ButtonsPerRow - 1) * u) / ButtonsPerRow;
        int playCount = states.Count + 1;
        int buttonRows = (playCount + ButtonsPerRow - 1) / ButtonsPerRow;
        for (int i = 0; i < actions.Count; i++)
        {
            var (name, label, accent, click) = actions[i];
            var button = UIFactory.CreateButton(name, root, label, accent ? UITheme.Accent : UITheme.SurfaceRaised, UITheme.TextPrimary);
            if (i < playCount)
            {
                int row = i / ButtonsPerRow, col = i % ButtonsPerRow;
                button.RectTransform.Place(new Vector2(0, 1), new Vector2(bw, 112), new Vector2(2 * u + col * (bw + u), -180 - row * (112 + u)), new Vector2(0, 1));
            }
            else
            {
                int k = i - playCount;
                button.RectTransform.Place(new Vector2(1, 1), new Vector2(300, 96), new Vector2(-2 * u, -180 - buttonRows * (112 + u) - k * (96 + u)), new Vector2(1, 1));
            }
            button.onClick.AddListener(() => click(button));
        }
        bar.Place(new Vector2(0.5f, 1), new Vector2(1080, 180 + buttonRows * (112 + u) + 160), Vector2.Zero, new Vector2(0.5f, 1));
        bar.SetAsFirstSibling();
        flareImage.RectTransform.SetAsFirstSibling();
        var status = UIFactory.CreateText("Animation Status", root, problem ?? "", UITheme.SmallSize,
            problem is null ? UITheme.TextPrimary : Orbisvale.Scripts.UI.AppTheme.Warning, TextAnchor.UpperLeft);
        status.RectTransform.Place(new Vector2(0, 1), new Vector2(1080 - 6 * u, 120), new Vector2(3 * u, -180 - buttonRows * (112 + u) - u), new Vector2(0, 1));
        if (animator is not null && problem is null) status.SceneObject.AddComponent<GalleryStateLabel>().Animator = animator;

        int shapes = face?.SharedMesh?.BlendShapeCount ?? 0;
        if (shapes > 0) ShapePanel(root, face!, shapes, u);
    }

    /// <summary>The test body the body tool generates, copied with the content beside the app.</summary>
    public static string TestBodyPath => Path.Combine(AppContext.BaseDirectory, "content", "gallery", "TestBody.glb");

    private static GltfModel TestBody() => GltfImporter.Load(TestBodyPath);

    private static (GltfModel Model, string? Problem) LoadBody(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return (TestBody(), null);
        try
        {
            return (GltfImporter.Load(path), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            EngineLog.Error($"3d-gallery: cannot show {path}: {e.Message}");
            return (TestBody(), $"Could not read {Path.GetFileName(path)} ({e.Message}); showing the test body.");
        }
    }

    private static void ShapePanel(RectTransform root, SkinnedMeshRenderer face, int shapes, float u)
    {
        const float rowH = 88;
        var panel = UIFactory.CreateScrollView("Shape Panel", root);
        ((Image)panel.GetComponent<Image>()!).Color = UITheme.Surface.WithAlpha(0.78f);
        ((Image)panel.GetComponent<Image>()!).CornerRadius = UITheme.CornerRadius;
        int visible = Math.Min(shapes, VisibleShapeRows);
        panel.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(1080 - 4 * u, visible * (rowH + u) + u), new Vector2(0, 2 * u), new Vector2(0.5f, 0));
        var mesh = face.SharedMesh!;
        for (int i = 0; i < shapes; i++)
        {
            int index = i;
            string shapeName = mesh.GetBlendShapeName(i);
            var row = UIFactory.CreateRect(shapeName + " Row", panel.Content!);
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = rowH;
            var label = UIFactory.CreateText(shapeName + " Label", row, Label(shapeName, face.GetBlendShapeWeight(i)), UITheme.SmallSize, UITheme.TextPrimary, TextAnchor.MiddleLeft);
            label.RectTransform.AnchorMin = new Vector2(0, 0);
            label.RectTransform.AnchorMax = new Vector2(0.36f, 1);
            label.RectTransform.OffsetMin = new Vector2(u, 0);
            label.RectTransform.OffsetMax = Vector2.Zero;
            var slider = UIFactory.CreateSlider(shapeName + " Slider", row);
            slider.RectTransform.AnchorMin = new Vector2(0.36f, 0.5f);
            slider.RectTransform.AnchorMax = new Vector2(1, 0.5f);
            slider.RectTransform.SizeDelta = new Vector2(-2 * u, 72);
            slider.RectTransform.AnchoredPosition = new Vector2(-u, 0);
            slider.MaxValue = 100;
            slider.SetValueWithoutNotify(face.GetBlendShapeWeight(i));
            slider.onValueChanged.AddListener(v =>
            {
                face.SetBlendShapeWeight(index, v);
                label.text = Label(shapeName, v);
            });
        }
    }

    // A soft round glow: bright in the middle, fading to nothing at the rim.
    private static Texture Glow(int size)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(255 * (a * a * 0.85f + (a > 0.75f ? 0.15f : 0f)));
            }
        return Texture.FromPixels(size, size, px);
    }

    private static void SetLabel(Button b, string text)
    {
        if (b.GetComponentInChildren<Text>() is { } t) t.text = text;
    }

    private static string Label(string shape, float weight) => $"{shape}  {weight.ToString("0", CultureInfo.InvariantCulture)}";
}
