/*
 * Registers a small test screen whose builder runs when the scene is loaded. Build creates a
 * DownloadAssetBundles tool first, then the interface around it: the version field and status text
 * are handed to the tool as fields, and the buttons call its methods. The tool does the work; the
 * code here holds no state of its own.
 */
using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.UI;
using Orbisvale.Engine.UI.Typography;
using Orbisvale.Scripts.UI;

namespace Orbisvale.Scripts;

/// <summary>
/// "content-test": the tester's bundle tool. Type a cache version, apply it, and place the bundle's first
/// or second object at the origin; the address is the setting Content:TestBundleUrl.
/// </summary>
public static class ContentTestScene
{
    public const string Name = "content-test";

    public static void Register() => SceneManager.Register(Name, _ => Build());

    private static void Build()
    {
        var canvas = UIFactory.CreateCanvas("Content Test Canvas");
        var root = canvas.RectTransform;
        var tool = new SceneObject("Bundle Tool").AddComponent<DownloadAssetBundles>();
        // A missing setting becomes empty text and a blank one is trimmed to it, so the address
        // label below can test the length without a null check.
        tool.bundleUrl = AppConfiguration.Current[ContentEndpoint.TestBundleSetting]?.Trim() ?? "";

        float u = UITheme.Unit;
        var title = UIFactory.CreateText("Title", root, "Bundle test", UITheme.TitleSize, UITheme.TextPrimary, TextAnchor.MiddleCenter);
        title.FontStyle = FontStyle.Bold;
        title.RectTransform.TopBar(140, 3 * u);
        var address = UIFactory.CreateText("Bundle Address", root, tool.bundleUrl.Length > 0 ? tool.bundleUrl : "Set Content:TestBundleUrl to a bundle's address",
            UITheme.SmallSize, UITheme.TextSecondary, TextAnchor.MiddleCenter);
        address.RectTransform.TopBar(100, 160);

        var field = UIFactory.CreateInputField("Version Field", root, "Cache version (a whole number)");
        field.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(960, UITheme.ControlHeight), new Vector2(0, -300), new Vector2(0.5f, 1));
        // The apply button passes no text along, so the tool gets the typed version through this
        // reference.
        tool.versionfield = field;
        var apply = UIFactory.CreateButton("Apply Version Button", root, "Apply version");
        apply.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(960, UITheme.ControlHeight), new Vector2(0, -460), new Vector2(0.5f, 1));
        apply.onClick.AddListener(tool.ChangeVersionNumber);
        for (int i = 0; i < 2; i++)
        {
            // A for loop has one variable shared by its closures. Without this copy both buttons
            // would pass 2, the value after the loop, instead of 0 and 1.
            int index = i;
            var load = UIFactory.CreateButton($"Place Object {i + 1} Button", root, $"Place object {i + 1}");
            // Continues the 160 step of the controls above (-300, -460), giving -620 and -780.
            load.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(960, UITheme.ControlHeight), new Vector2(0, -620 - 160 * i), new Vector2(0.5f, 1));
            load.onClick.AddListener(() => tool.DownloadBundleByIndex(index));
        }
        var status = UIFactory.CreateText("Bundle Status", root, "", UITheme.SmallSize, AppTheme.Warning, TextAnchor.UpperCenter);
        status.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(960, 300), new Vector2(0, -980), new Vector2(0.5f, 1));
        tool._statusText = status;
    }
}
