using System.Globalization;
using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Animation;
using Orbisvale.Engine.Physics;
using Orbisvale.Engine.Rendering;
using Orbisvale.Engine.UI;
using Orbisvale.Engine.UI.Typography;
using Orbisvale.Scripts.UI;

namespace Orbisvale.Scripts;

/// <summary>
/// "3d-gallery": the 3D engine on show. The generated test body stands on a floor with its contact shadow,
/// lit by the sun; a slider per blend shape bends its face, a button per animation state plays it, its
/// head and eyes follow the pointer, and a ball can be thrown at it. The interface canvas has no
/// background, so the world shows through.
/// </summary>
public static class Gallery3DScene
{
    public const string Name = "3d-gallery";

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
        var floorBox = floor.AddComponent<BoxCollider>();
        floorBox.Size = new Vector3(12, 0.2f, 12);
        floorBox.Center = new Vector3(0, -0.1f, 0);
        var back = new SceneObject("Back Wall").AddComponent<BoxCollider>();
        back.Size = new Vector3(12, 4, 0.2f);
        back.Transform.Position = new Vector3(0, 2, 3);

        var model = TestBody.Create();
        var body = EngineObject.Instantiate(model.Template);
        body.Name = "Test Body";
        body.Transform.LocalRotation = Rotations.Euler(0, 180, 0);
        body.AddComponent<ContactShadow>();
        var capsule = body.AddComponent<CapsuleCollider>();
        capsule.Height = 1.75f;
        capsule.Radius = 0.25f;
        capsule.Center = new Vector3(0, 0.875f, 0);
        body.AddComponent<GalleryLookAt>();
        var animator = body.GetComponent<Animator>()!;
        var head = body.Transform.Find("TestBody_Head")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        var thrower = camObj.AddComponent<GalleryBallThrower>();
        thrower.Target = animator.GetBoneTransform(HumanBone.Chest);

        var canvas = UIFactory.CreateCanvas("Gallery 3D Canvas");
        var root = canvas.RectTransform;
        float u = UITheme.Unit;
        var title = UIFactory.CreateText("Title", root, "3D gallery", UITheme.TitleSize, UITheme.TextPrimary, TextAnchor.MiddleLeft);
        title.FontStyle = FontStyle.Bold;
        title.RectTransform.TopBar(140, 30).OffsetMin = new Vector2(3 * u, title.RectTransform.OffsetMin.Y);

        // a button per animation state, and one to throw the ball
        var states = animator.Controller!.States.Select(st => st.Name).ToList();
        float bw = (1080 - 4 * u - (states.Count) * u) / (states.Count + 1);
        var status = UIFactory.CreateText("Animation Status", root, "Playing Idle", UITheme.SmallSize, UITheme.TextSecondary, TextAnchor.MiddleLeft);
        status.RectTransform.Place(new Vector2(0, 1), new Vector2(900, 60), new Vector2(3 * u, -320), new Vector2(0, 1));
        for (int i = 0; i <= states.Count; i++)
        {
            bool isBall = i == states.Count;
            string label = isBall ? "Throw ball" : states[i];
            var button = UIFactory.CreateButton(isBall ? "Throw Ball Button" : states[i] + " Button", root, label,
                isBall ? UITheme.Accent : UITheme.SurfaceRaised, UITheme.TextPrimary);
            button.RectTransform.Place(new Vector2(0, 1), new Vector2(bw, 112), new Vector2(2 * u + i * (bw + u), -180), new Vector2(0, 1));
            if (isBall) { button.onClick.AddListener(thrower.Throw); continue; }
            string state = states[i];
            button.onClick.AddListener(() =>
            {
                animator.CrossFadeInFixedTime(state, 0.25f);
                status.text = "Playing " + state;
            });
        }

        var panel = UIFactory.CreateImage("Shape Panel", root, UITheme.Surface.WithAlpha(0.78f), UITheme.CornerRadius);
        int shapes = head.SharedMesh!.BlendShapeCount;
        float rowH = 96;
        panel.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(1080 - 4 * u, shapes * rowH + 2 * u), new Vector2(0, 2 * u), new Vector2(0.5f, 0));
        for (int i = 0; i < shapes; i++)
        {
            int index = i;
            string shapeName = head.SharedMesh.GetBlendShapeName(i);
            float y = u + (shapes - 1 - i) * rowH;
            var label = UIFactory.CreateText(shapeName + " Label", panel.Transform, $"{shapeName}  0", UITheme.SmallSize, UITheme.TextPrimary, TextAnchor.MiddleLeft);
            label.RectTransform.Place(Vector2.Zero, new Vector2(360, rowH), new Vector2(2 * u, y), Vector2.Zero);
            var slider = UIFactory.CreateSlider(shapeName + " Slider", panel.Transform);
            slider.RectTransform.Place(Vector2.Zero, new Vector2(1080 - 4 * u - 420 - 3 * u, 72), new Vector2(400, y + 12), Vector2.Zero);
            slider.MaxValue = 100;
            slider.onValueChanged.AddListener(v =>
            {
                head.SetBlendShapeWeight(index, v);
                label.text = $"{shapeName}  {v.ToString("0", CultureInfo.InvariantCulture)}";
            });
        }
        UiProbe.AddIfRequested();
    }
}
