/*
 * Lays out one scene of sample controls and wires up the few that react. Register hands Build to
 * the scene manager under the scene's name, and Build creates a single canvas with its rows placed
 * by hand from the top down and a chat column in the space left below. Clicking the button changes
 * three things together: the static ClickCount, the counter label and the chat, which gains a
 * bubble. Submitting the message field rewrites one label, and the progress bar animates without
 * any input.
 */
using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Tweening;
using Orbisvale.Engine.UI;
using Orbisvale.Engine.UI.Typography;
using Orbisvale.Scripts.UI;

namespace Orbisvale.Scripts;

/// <summary>
/// "ui-gallery": every interface control in its states, for people to look at and for window tests to
/// click, type into and screenshot (through the UI probe, which also shows the labels they look at).
/// </summary>
public static class UiGalleryScene
{
    public const string Name = "ui-gallery";

    /// <summary>
    /// Passes the method itself without calling it, so no control is created here; the name has to
    /// be registered before the scene can be asked for by it.
    /// </summary>
    public static void Register() => SceneManager.Register(Name, Build);

    private static void Build(Scene scene)
    {
        var canvas = UIFactory.CreateCanvas("Gallery Canvas");
        var root = canvas.RectTransform;
        var bg = UIFactory.CreateImage("Background", root, UITheme.Background);
        bg.RectTransform.Stretch();
        // It covers the whole canvas and only paints, so it is kept out of pointer hits.
        bg.RaycastTarget = false;

        float u = UITheme.Unit;
        var title = UIFactory.CreateText("Title", root, "Interface gallery", UITheme.TitleSize, UITheme.TextPrimary, TextAnchor.MiddleLeft);
        title.FontStyle = FontStyle.Bold;
        // TopBar runs before the right-hand side is read, so OffsetMin.Y is already the bar's own
        // value and only the horizontal inset is replaced. The next line does the same for the
        // right edge.
        title.RectTransform.TopBar(160, 40).OffsetMin = new Vector2(3 * u, title.RectTransform.OffsetMin.Y);
        title.RectTransform.OffsetMax = new Vector2(-3 * u, title.RectTransform.OffsetMax.Y);

        // buttons: a live one with a counter, and a disabled one
        var click = UIFactory.CreateButton("Click Button", root, "Click me");
        // Rows hang from the canvas top at fixed depths: this one spans 230 to 362, the counter
        // 380 to 440, the first field 460 to 592, and so on. They do not push each other down, so
        // a taller or extra row means shifting the offsets below it, as far as the chat view's
        // 1540.
        click.RectTransform.Place(new Vector2(0, 1), new Vector2(480, 132), new Vector2(3 * u, -230), new Vector2(0, 1));
        // Two tints are changed and the set is assigned back, which leaves the button's other
        // state colours as the factory made them.
        var colors = click.Colors;
        colors.PressedColor = new Color(0.55f, 0.55f, 0.6f, 1f);
        colors.HighlightedColor = new Color(0.92f, 0.92f, 0.95f, 1f);
        click.Colors = colors;
        var disabled = UIFactory.CreateButton("Disabled Button", root, "Disabled", UITheme.SurfaceRaised, UITheme.TextSecondary);
        disabled.RectTransform.Place(new Vector2(1, 1), new Vector2(420, 132), new Vector2(-3 * u, -230), new Vector2(1, 1));
        disabled.Interactable = false;
        var counter = UIFactory.CreateText("Click Count", root, "Not clicked yet", UITheme.SmallSize, UITheme.TextSecondary);
        counter.RectTransform.Place(new Vector2(0, 1), new Vector2(900, 60), new Vector2(3 * u, -380), new Vector2(0, 1));

        // input fields: empty with a placeholder, and one with text
        var field = UIFactory.CreateInputField("Message Field", root, "Type a message…");
        // Taking six units off a width of 1080 leaves three on either side, in line with the inset
        // of the left-anchored rows.
        field.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(1080 - 6 * u, 132), new Vector2(0, -460), new Vector2(0.5f, 1));
        var filled = UIFactory.CreateInputField("Filled Field", root, "Name");
        filled.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(1080 - 6 * u, 132), new Vector2(0, -616), new Vector2(0.5f, 1));
        filled.Text = "Ada Lovelace";
        var submitted = UIFactory.CreateText("Submitted", root, "", UITheme.SmallSize, UITheme.TextSecondary);
        submitted.RectTransform.Place(new Vector2(0, 1), new Vector2(1000, 60), new Vector2(3 * u, -760), new Vector2(0, 1));
        // Each submit replaces the label's text, so it shows just the latest message.
        field.onSubmit.AddListener(s => submitted.text = "Sent: " + s);

        // text: rich text and any Unicode (glyphs the font lacks show as the replacement glyph)
        var rich = UIFactory.CreateText("Rich Text", root,
            "<b>Bold</b>, <i>italic</i>, <color=#FFB347>orange</color>, <color=cyan>cyan</color> and <color=#FF000080>faded red</color>",
            UITheme.BodySize);
        rich.RectTransform.Place(new Vector2(0, 1), new Vector2(1080 - 6 * u, 70), new Vector2(3 * u, -840), new Vector2(0, 1));
        var unicode = UIFactory.CreateText("Unicode Text", root, "Grüße · привет · γειά σου · ✓ ♥ ★ · 你好", UITheme.BodySize, UITheme.TextSecondary);
        unicode.RectTransform.Place(new Vector2(0, 1), new Vector2(1080 - 6 * u, 70), new Vector2(3 * u, -930), new Vector2(0, 1));

        // images: rounded plain colour, horizontal fill (a progress bar), radial fill (a voice bubble ring)
        var plain = UIFactory.CreateImage("Rounded Image", root, AppTheme.Warning, 40);
        plain.RectTransform.Place(new Vector2(0, 1), new Vector2(200, 200), new Vector2(3 * u, -1040), new Vector2(0, 1));
        var barBack = UIFactory.CreateImage("Progress Back", root, UITheme.SurfaceRaised, 24);
        // Starts 40 units to the right of the 200-unit square and is centred on it: 1040 + 100 and
        // 1116 + 24 both give 1140.
        barBack.RectTransform.Place(new Vector2(0, 1), new Vector2(420, 48), new Vector2(3 * u + 240, -1116), new Vector2(0, 1));
        var bar = UIFactory.CreateImage("Progress Fill", barBack.Transform, UITheme.Accent, 24);
        bar.RectTransform.Stretch();
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.6f;
        var ring = UIFactory.CreateImage("Radial Fill", root, UITheme.Accent);
        // The circle sprite gives the round outline; the radial fill decides how much of the turn
        // is drawn.
        ring.Sprite = new Sprite(Texture.Circle(128));
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = 2;
        ring.FillAmount = 0.7f;
        ring.RectTransform.Place(new Vector2(1, 1), new Vector2(200, 200), new Vector2(-3 * u, -1040), new Vector2(1, 1));
        // The fill runs from 0.6 to full over four seconds, so a screenshot of the bar depends on
        // when it is taken, while the ring stays at 0.7.
        bar.DOFillAmount(1f, 4f).SetEase(Ease.InOutSine);

        // slider and a half-transparent canvas group
        var slider = UIFactory.CreateSlider("Slider", root);
        slider.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(1080 - 6 * u, 72), new Vector2(0, -1290), new Vector2(0.5f, 1));
        slider.Value = 0.4f;
        var faded = UIFactory.CreateImage("Faded Panel", root, UITheme.Surface, UITheme.CornerRadius);
        faded.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(1080 - 6 * u, 110), new Vector2(0, -1400), new Vector2(0.5f, 1));
        // The group's alpha also covers children, so the label added below fades together with the
        // panel.
        faded.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var fadedLabel = UIFactory.CreateText("Faded Label", faded.Transform, "Canvas group at half alpha", UITheme.SmallSize, UITheme.TextPrimary, TextAnchor.MiddleCenter);
        fadedLabel.RectTransform.Stretch();

        // a chat column in a scroll view
        var chat = UIFactory.CreateScrollView("Chat View", root);
        // Stretched between the canvas edges, so extra canvas height goes to this view. Its top
        // lies 1540 down, 30 below the faded panel, which ends at 1400 + 110 = 1510.
        chat.RectTransform.AnchorMin = new Vector2(0, 0);
        chat.RectTransform.AnchorMax = new Vector2(1, 1);
        chat.RectTransform.OffsetMin = new Vector2(3 * u, 3 * u);
        chat.RectTransform.OffsetMax = new Vector2(-3 * u, -1540);
        ((Image)chat.GetComponent<Image>()!).Color = UITheme.Surface;
        ((Image)chat.GetComponent<Image>()!).CornerRadius = UITheme.CornerRadius;
        var lines = new (string, bool)[]
        {
            ("Hi! How was your day?", false),
            ("Long, but good. I finally finished the garden fence.", true),
            ("That sounds satisfying. What colour did you paint it?", false),
            ("A calm dark green, like the pines behind the house.", true),
            ("Lovely. Send me a picture when the light is nice?", false),
            ("Tomorrow morning 🌲", true),
        };
        foreach (var (text, mine) in lines) ChatBubbleTemplates.CreateBubble(mine ? "Mine" : "Other", chat.Content!, text, mine);

        click.onClick.AddListener(() =>
        {
            // Incremented before use, so the first click gives 1 and the singular wording, and the
            // second gives "Clicked 2 times".
            int n = ++ClickCount;
            counter.text = n == 1 ? "Clicked once" : $"Clicked {n} times";
            var b = ChatBubbleTemplates.CreateBubble("Mine", chat.Content!, $"Button clicked ({n})", true);
            b.Transform.Parent!.DOScale(1f, 0.25f);
            // Zero is the bottom of the list. The jump waits 0.05 seconds so that the layout can
            // take in the new bubble; done at once, it could aim at the old height.
            chat.Invoke(() => chat.VerticalNormalizedPosition = 0, 0.05f);
        });
        // An image does not react to clicks by itself, so it gets a Button. The shake turns about
        // z only, which keeps the square flat to the screen.
        plain.SceneObject.AddComponent<Button>().onClick.AddListener(() =>
            plain.Transform.DOShakeRotation(0.5f, new Vector3(0, 0, 20), 10, 90));

        // The labels window tests look at besides the controls.
        field.TextComponent!.SceneObject.AddComponent<ProbeMark>();
        counter.SceneObject.AddComponent<ProbeMark>();
    }

    /// <summary>
    /// The count belongs to the class and not to the scene, so building the scene again does not
    /// reset it.
    /// </summary>
    internal static int ClickCount { get; set; }
}
