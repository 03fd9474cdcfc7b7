/*
 * Registers a scene whose builder lays out a small 3D world in code, then a canvas of controls
 * that act on it. Build takes a model from LoadBody, instantiates its template and looks up an
 * animator and one face mesh on that copy; the state buttons and sliders reach those same objects
 * through closures. Parts the body lacks are left out: without an animator only the throw button
 * remains, and without blend shapes ShapePanel is not called. Register has to run before the scene
 * can be loaded by its name.
 */
using System.Globalization;
using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Animation;
using Orbisvale.Engine.Physics;
using Orbisvale.Engine.Platform;
using Orbisvale.Engine.Rendering;
using Orbisvale.Engine.UI;
using Orbisvale.Engine.UI.Typography;
using Orbisvale.Scripts.UI;

namespace Orbisvale.Scripts;

/// <summary>
/// "3d-gallery": the 3D engine on show. A body stands on a floor with its contact shadow, lit by the sun;
/// a slider per blend shape bends its face, a button per animation state plays it, its head and eyes
/// follow the pointer, and a ball can be thrown at it. The interface canvas has no background, so the
/// world shows through. The body is the generated test body, or the .glb named by the setting
/// <see cref="BodySetting"/> (a character's body to look at); a file that cannot be read is named in the
/// window and the test body stands in.
/// </summary>
public static class Gallery3DScene
{
    public const string Name = "3d-gallery";
    public const string BodySetting = "Gallery:Body";
    private const int VisibleShapeRows = 5;
    private const int ButtonsPerRow = 4;

    public static void Register() => SceneManager.Register(Name, Build);

    private static void Build(Scene scene)
    {
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 40f;
        cam.BackgroundColor = new Color(0.16f, 0.18f, 0.23f);
        camObj.Transform.Position = new Vector3(0, 1.05f, -4.3f);
        camObj.Transform.LookAt(new Vector3(0, 0.62f, 0));

        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Rotations.Euler(50, 30, 0);
        sun.Intensity = 0.95f;

        var floor = new SceneObject("Floor");
        floor.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(12, 12, 8);
        floor.AddComponent<MeshRenderer>().SharedMaterial = new Material("Floor") { BaseColor = new Color(0.42f, 0.45f, 0.5f) };
        // The box is 0.2 thick and centred at -0.1, so its top lies at y = 0, the height the
        // body's capsule starts from.
        var floorBox = floor.AddComponent<BoxCollider>();
        floorBox.Size = new Vector3(12, 0.2f, 12);
        floorBox.Center = new Vector3(0, -0.1f, 0);
        // A collider with no renderer, so it stops things without being seen. It reaches from y =
        // 0 to 4 and stands behind the body from the camera's side.
        var back = new SceneObject("Back Wall").AddComponent<BoxCollider>();
        back.Size = new Vector3(12, 4, 0.2f);
        back.Transform.Position = new Vector3(0, 2, 3);

        // A non-null problem means the asked-for file failed and the model is the test body; the
        // text ends up in the status line.
        var (model, problem) = LoadBody(AppConfiguration.Current[BodySetting]);
        var body = EngineObject.Instantiate(model.Template);
        body.Name = "Gallery Body";
        // The camera looks from negative z, so this half turn brings a model whose front points
        // along positive z round to face it.
        body.Transform.LocalRotation = Rotations.Euler(0, 180, 0);
        body.AddComponent<ContactShadow>();
        var capsule = body.AddComponent<CapsuleCollider>();
        capsule.Height = 1.75f;
        capsule.Radius = 0.25f;
        capsule.Center = new Vector3(0, 0.875f, 0);
        body.AddComponent<GalleryLookAt>();
        var animator = body.GetComponent<Animator>();
        // Takes the skinned mesh with the most blend shapes, counting a missing mesh as zero. The
        // result can still be null or have no shapes, hence the count taken again before the panel
        // is built.
        var face = body.GetComponentsInChildren<SkinnedMeshRenderer>().OrderByDescending(r => r.SharedMesh?.BlendShapeCount ?? 0).FirstOrDefault();
        var thrower = camObj.AddComponent<GalleryBallThrower>();
        thrower.Target = animator?.GetBoneTransform(HumanBone.Chest) ?? body.Transform;

        var canvas = UIFactory.CreateCanvas("Gallery 3D Canvas");
        var root = canvas.RectTransform;
        float u = UITheme.Unit;
        var title = UIFactory.CreateText("Title", root, "3D gallery", UITheme.TitleSize, UITheme.TextPrimary, TextAnchor.MiddleLeft);
        title.FontStyle = FontStyle.Bold;
        // TopBar runs before the right-hand side is evaluated, so the Y read back is the one it
        // has just set and only the left inset changes.
        title.RectTransform.TopBar(140, 30).OffsetMin = new Vector2(3 * u, title.RectTransform.OffsetMin.Y);

        // a button per animation state, and one to throw the ball, four to a row
        var states = animator?.Controller?.States.Select(st => st.Name).ToList() ?? new List<string>();
        // The ball's label goes last, so its index equals states.Count and the loop can tell it
        // from a state by position, whatever the states are called.
        var labels = states.Append("Throw ball").ToList();
        // What is left of 1080 after a 2u margin on each side and a gap of u between neighbours,
        // shared by the four buttons.
        float bw = (1080 - 4 * u - (ButtonsPerRow - 1) * u) / ButtonsPerRow;
        for (int i = 0; i < labels.Count; i++)
        {
            bool isBall = i == states.Count;
            var button = UIFactory.CreateButton(isBall ? "Throw Ball Button" : states[i] + " Button", root, labels[i],
                isBall ? UITheme.Accent : UITheme.SurfaceRaised, UITheme.TextPrimary);
            // Index 5, for example, gives row 1, column 1: the second button of the second row.
            int row = i / ButtonsPerRow, col = i % ButtonsPerRow;
            button.RectTransform.Place(new Vector2(0, 1), new Vector2(bw, 112), new Vector2(2 * u + col * (bw + u), -180 - row * (112 + u)), new Vector2(0, 1));
            if (isBall) { button.onClick.AddListener(thrower.Throw); continue; }
            // Copied per pass because the closure would otherwise share i, which has run past the
            // end of the list by the time a button is clicked.
            string state = states[i];
            button.onClick.AddListener(() => animator!.CrossFadeInFixedTime(state, 0.25f));
        }
        // Division rounded up: 8 labels give 2 rows and 9 give 3, so the status line sits below a
        // part-filled last row too.
        int buttonRows = (labels.Count + ButtonsPerRow - 1) / ButtonsPerRow;
        var status = UIFactory.CreateText("Animation Status", root, problem ?? "", UITheme.SmallSize,
            problem is null ? UITheme.TextSecondary : UITheme.Warning, TextAnchor.UpperLeft);
        status.RectTransform.Place(new Vector2(0, 1), new Vector2(1080 - 6 * u, 120), new Vector2(3 * u, -180 - buttonRows * (112 + u) - u), new Vector2(0, 1));
        // After a failed load the state label is not attached, which leaves the problem text in
        // place.
        if (animator is not null && problem is null) status.SceneObject.AddComponent<GalleryStateLabel>().Animator = animator;

        int shapes = face?.SharedMesh?.BlendShapeCount ?? 0;
        if (shapes > 0) ShapePanel(root, face!, shapes, u);
        UiProbe.AddIfRequested();
    }

    /// <summary>
    /// A blank path is no problem and quietly gives the test body. Read, access and format failures
    /// are logged with the full path and returned as a message with only the file name; other
    /// exceptions pass through to the caller.
    /// </summary>
    private static (GltfModel Model, string? Problem) LoadBody(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return (TestBody.Create(), null);
        try
        {
            return (GltfImporter.Load(path), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            EngineLog.Error($"3d-gallery: cannot show {path}: {e.Message}");
            return (TestBody.Create(), $"Could not read {Path.GetFileName(path)} ({e.Message}); showing the test body.");
        }
    }

    /// <summary>
    /// Needs a face with a mesh and at least one shape, which the caller checks. Each row's slider
    /// writes its weight straight to the face and refreshes its own label.
    /// </summary>
    private static void ShapePanel(RectTransform root, SkinnedMeshRenderer face, int shapes, float u)
    {
        const float rowH = 88;
        var panel = UIFactory.CreateScrollView("Shape Panel", root);
        ((Image)panel.GetComponent<Image>()!).Color = UITheme.Surface.WithAlpha(0.78f);
        ((Image)panel.GetComponent<Image>()!).CornerRadius = UITheme.CornerRadius;
        // Caps the panel's height, not its rows: 12 shapes give a panel five rows tall that
        // scrolls, 3 shapes one just three rows tall.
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
            // The horizontal anchors lie apart, so X is added to the anchored width and makes the
            // slider 2u narrower than its 64% of the row; the vertical anchors coincide, so Y is
            // the full height.
            slider.RectTransform.SizeDelta = new Vector2(-2 * u, 72);
            slider.RectTransform.AnchoredPosition = new Vector2(-u, 0);
            // The range is widened before the value is set, so that a current weight such as 40
            // lies within it.
            slider.MaxValue = 100;
            slider.SetValueWithoutNotify(face.GetBlendShapeWeight(i));
            slider.onValueChanged.AddListener(v =>
            {
                face.SetBlendShapeWeight(index, v);
                label.text = Label(shapeName, v);
            });
        }
    }

    /// <summary>
    /// Rounds to a whole number for show only, so 37.6 reads as 38 while the face keeps the exact
    /// weight.
    /// </summary>
    private static string Label(string shape, float weight) => $"{shape}  {weight.ToString("0", CultureInfo.InvariantCulture)}";
}
