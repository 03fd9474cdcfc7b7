/*
 * Tests small interface components one at a time, each in a minimal scene built by a helper
 * (Intro, FlipBook, HitDisplay) or by the test itself. The helpers create and wire the components
 * inside the LoadScene callback and return the references; the tests then invoke a click, call a
 * method or queue input, step the host by fixed times and check the visible state. The intro tests
 * also read the analytics file, to show that closing the panel reports its events once and only
 * after the fade.
 */
using System.Numerics;
using System.Text.Json;
using AssetsGraphics.UI;
using Orbisvale.Engine;
using Orbisvale.Engine.Input;
using Orbisvale.Engine.Platform;
using Orbisvale.Engine.UI;
using Orbisvale.Scripts.UI;
using Orbisvale.App.Tests.Data;

namespace Orbisvale.App.Tests.Shell;

/// <summary>The intro panel, the flip-book, the quit button and the hit display.</summary>
public class IntroAndShellPiecesTests : HeadlessTest
{
    /// <summary>
    /// A power of two, so float sums of it stay exact: 0.25 s is 16 frames with no rounding, which
    /// the timing checks rely on.
    /// </summary>
    private const float Frame = 1f / 64f;

    /// <summary>
    /// Returns the reported event ids in file order, one JSON object per line. The client is
    /// flushed first so that pending events are in the file; no manager, no client or no file
    /// yields an empty array.
    /// </summary>
    private string[] AnalyticsIds()
    {
        var analytics = AnalyticsManager.instance;
        if (analytics?.Client is null)
            return [];
        Assert.True(Bounded.Result(analytics.Client.FlushAsync(TimeSpan.FromSeconds(10)), "the analytics flush"));
        var path = PathOf(AnalyticsManager.FileName);
        return File.Exists(path)
            ? File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("id").GetString()!).ToArray()
            : [];
    }

    /// <summary>
    /// The locals are filled by the LoadScene callback before the method returns. Without a button,
    /// Close is null and the panel's own _closeButton is left unset.
    /// </summary>
    private (IntroPanelUI Panel, CanvasGroup Group, Button? Close) Intro(bool withButton, float fade = 0.5f)
    {
        IntroPanelUI panel = null!;
        CanvasGroup group = null!;
        Button? close = null;
        LoadScene(() =>
        {
            new SceneObject("Analytics").AddComponent<AnalyticsManager>();
            var root = SceneObject.Create<RectTransform>("Intro Panel");
            root.AddComponent<Canvas>();
            group = root.AddComponent<CanvasGroup>();
            panel = root.AddComponent<IntroPanelUI>();
            panel._canvasGroup = group;
            panel._fadeOutTime = fade;
            if (withButton)
            {
                var b = SceneObject.Create<RectTransform>("Close");
                b.Transform.SetParent(root.Transform, false);
                b.AddComponent<Image>();
                close = b.AddComponent<Button>();
                panel._closeButton = close;
            }
        });
        return (panel, group, close);
    }

    [Fact]
    public void The_close_button_fades_the_panel_then_reports_and_hides_it()
    {
        var (panel, group, close) = Intro(withButton: true, fade: 0.5f);
        close!.onClick.Invoke();
        Host.RunFor(0.25f, Frame);
        // Halfway through a 0.5 s fade alpha should be about 0.5. One frame changes it by 0.03125,
        // so the range tolerates being one frame off but not two.
        Assert.InRange(group.Alpha, 0.45f, 0.55f);
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Empty(AnalyticsIds());

        // The remaining half of the fade, plus two frames for the panel to hide itself and report.
        Host.RunFor(0.25f + 2 * Frame, Frame);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.Equal(["appLoadingViewed", "characterSelectViewed"], AnalyticsIds());
    }

    [Fact]
    public void Without_a_close_button_the_panel_stays_until_something_closes_it()
    {
        var (panel, group, _) = Intro(withButton: false, fade: 0.5f);
        Host.RunFor(30f, 0.1f);
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal(1f, group.Alpha);
        Assert.Empty(AnalyticsIds());

        // Closing from code must take the same path as the button: 0.6 s outlasts the fade, and
        // the same two events are reported.
        panel.ClosePanel();
        Host.RunFor(0.6f, Frame);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.Equal(["appLoadingViewed", "characterSelectViewed"], AnalyticsIds());
    }

    [Fact]
    public void A_second_click_while_fading_does_not_report_twice()
    {
        var (panel, _, close) = Intro(withButton: true, fade: 0.5f);
        close!.onClick.Invoke();
        // The second click lands with 0.3 s of the fade left. The 1 s run that follows would
        // outlast even a restarted fade, so a double report would show up as extra ids.
        Host.RunFor(0.2f, Frame);
        close.onClick.Invoke();
        Host.RunFor(1f, Frame);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.Equal(["appLoadingViewed", "characterSelectViewed"], AnalyticsIds());
    }

    /// <summary>A scene with one flip book on an image; null pictures: the component's own (none).</summary>
    private Image FlipBook(List<Sprite>? pictures, float timePerFrame)
    {
        Image image = null!;
        LoadScene(() =>
        {
            var o = SceneObject.Create<RectTransform>("Icon");
            image = o.AddComponent<Image>();
            var roll = o.AddComponent<RollAnimationUI>();
            roll._image = image;
            if (pictures is not null)
                roll._sprites = pictures;
            roll._timePerFrame = timePerFrame;
        });
        return image;
    }

    [Fact]
    public void The_flip_book_shows_each_picture_for_its_time_and_wraps()
    {
        var pictures = Enumerable.Range(0, 3).Select(i => new Sprite(Texture.FromPixels(1, 1, [(byte)i, 0, 0, 255])) { Name = "p" + i }).ToList();
        var image = FlipBook(pictures, 0.25f);
        var seen = new List<string>();
        for (int i = 0; i < 8; i++)
        {
            // Sampled before time advances, so the first entry is the picture at time zero. Each
            // turn then runs exactly 16 frames, one picture's time, and eight samples over three
            // pictures wrap twice and end on p1.
            seen.Add(image.Sprite?.Name ?? "none");
            Host.RunFor(0.25f, Frame);
        }
        Assert.Equal(["p0", "p1", "p2", "p0", "p1", "p2", "p0", "p1"], seen);
    }

    [Fact]
    public void A_flip_book_without_pictures_runs_without_failing()
    {
        var image = FlipBook(null, 0.1f);
        var errors = new List<string>();
        // Entries of any kind but Info count as failures. One second at 0.1 s a picture gives
        // about ten turns, enough for indexing into an empty list to show up.
        EngineLog.MessageLogged += e => { if (e.Kind != LogKind.Info) errors.Add(e.Text); };
        Host.RunFor(1f, Frame);
        Assert.Null(image.Sprite);
        Assert.Empty(errors);
    }

    [Fact]
    public void The_quit_button_is_hidden_from_the_first_frame_and_quits()
    {
        Button button = null!;
        QuitButton quit = null!;
        LoadScene(() =>
        {
            var b = SceneObject.Create<RectTransform>("Quit");
            b.AddComponent<Image>();
            button = b.AddComponent<Button>();
            quit = new SceneObject("Quit Logic").AddComponent<QuitButton>();
            // With step: false no frame is requested after loading, so the next check shows that
            // the button is hidden before it could be seen.
            quit._button = button;
        }, step: false);
        Assert.False(button.SceneObject.ActiveSelf);
        Assert.False(AppLifetime.QuitRequested);
        // The event is invoked directly because the hidden button cannot be clicked with the
        // pointer.
        button.onClick.Invoke();
        Assert.True(AppLifetime.QuitRequested);
    }

    private LoggerUI HitDisplay()
    {
        LoggerUI logger = null!;
        LoadScene(() =>
        {
            new SceneObject("EventSystem").AddComponent<EventSystem>();
            var canvas = SceneObject.Create<RectTransform>("Canvas");
            var c = canvas.AddComponent<Canvas>();
            // One canvas unit stays one pixel, so the positions below can be used directly as
            // screen points.
            c.ScaleMode = CanvasScaleMode.ConstantPixelSize;
            foreach (var (name, x) in new[] { ("Back Card", 100f), ("Front Card", 160f) })
            {
                var o = SceneObject.Create<RectTransform>(name);
                var rt = (RectTransform)o.Transform;
                rt.SetParent(canvas.Transform, false);
                // Anchors and pivot at zero make the position the card's bottom left corner. The
                // back card covers x 100 to 200 and the front card 160 to 260, both y 100 to 200,
                // so they overlap at x 160 to 200.
                rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
                rt.AnchoredPosition = new Vector2(x, 100);
                rt.SizeDelta = new Vector2(100, 100);
                o.AddComponent<Image>();
            }
            var label = SceneObject.Create<RectTransform>("Hit Label");
            label.Transform.SetParent(canvas.Transform, false);
            var text = label.AddComponent<Text>();
            // Keeps the label that shows the hits from being listed as a hit itself.
            text.RaycastTarget = false;
            logger = label.AddComponent<LoggerUI>();
            logger._text = text;
        });
        return logger;
    }

    [Fact]
    public void A_spot_under_two_overlapping_elements_lists_both_topmost_first()
    {
        var logger = HitDisplay();
        // Screen points, like canvas space, count y up from the bottom of the screen.
        var overlap = new Vector2(180, 150);
        logger.RaycastAt(overlap);
        Assert.Equal("Hitted: Front Card\nHitted: Back Card\n", logger._text!.text);

        // x 120 lies on the back card only. The next point, (400, 10), misses both, and the text
        // must then be emptied rather than keep the last list.
        logger.RaycastAt(new Vector2(120, 150));
        Assert.Equal("Hitted: Back Card\n", logger._text.text);

        logger.RaycastAt(new Vector2(400, 10));
        Assert.Equal("", logger._text.text);
    }

    [Fact]
    public void Holding_the_mouse_button_lists_what_is_under_the_pointer()
    {
        var logger = HitDisplay();
        InputQueue.PointerMove(new Vector2(180, 150));
        InputQueue.ButtonDown();
        Host.Step(Frame);
        Assert.Equal("Hitted: Front Card\nHitted: Back Card\n", logger._text!.text);

        // The button is still down from the first step, so the list has to follow the pointer
        // without a new press.
        InputQueue.PointerMove(new Vector2(120, 150));
        Host.Step(Frame);
        Assert.Equal("Hitted: Back Card\n", logger._text.text);
        InputQueue.ButtonUp();
        Host.Step(Frame);
    }
}
