/*
 * Checks vertical layout and scrolling by comparing laid-out rectangles with sums worked out by
 * hand. The layout tests build a column or box directly; the scroll tests share Chat, which fills
 * a view 1000 units high with wrapped bubbles. Changes to text, children or active state are
 * checked after ui.Step, except where a rebuild is forced. Scroll positions are fractions of the
 * hidden height, content minus viewport, with 1 at the top and 0 at the bottom.
 */
using System.Collections;
using System.Numerics;
using Orbisvale.Engine.Input;
using Orbisvale.Engine.Timing;
using Orbisvale.Engine.UI;
using Orbisvale.Engine.UI.Typography;

namespace Orbisvale.Engine.Tests.UI;

public class LayoutAndScrollTests
{
    /// <summary>
    /// Its length matters: it must wrap to two lines or more at width 570, and make bubbles tall
    /// enough for the height checks below.
    /// </summary>
    private const string Long = "A reply long enough to wrap over several lines in a narrow column of this width.";

    [Fact]
    public void A_column_of_wrapped_labels_stacks_with_padding_spacing_and_each_label_as_tall_as_its_lines()
    {
        using var ui = new UiFixture();
        var column = UIFactory.CreateRect("Column", ui.Root);
        // Anchor and pivot at the top-left let the column grow downwards. The height of 0 is only
        // a start, as the fitter sets it to the preferred height.
        column.Place(new Vector2(0, 1), new Vector2(600, 0), new Vector2(0, 0), new Vector2(0, 1));
        var group = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        // The order is left, right, top, bottom, so the first label starts 30 down and 10 in.
        group.Padding = new RectOffset(10, 20, 30, 40);
        group.Spacing = 8;
        group.ChildForceExpandHeight = false;
        column.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var texts = new[] { "One line", Long, "", Long + " " + Long };
        var labels = texts.Select((t, i) => UIFactory.CreateText("L" + i, column, t, 40)).ToArray();
        ui.Step();

        float y = 30;
        foreach (var l in labels)
        {
            var r = l.RectTransform;
            Assert.Equal(570, r.Rect.Width, 2); // 600 − 10 − 20
            int lines = l.Layout.Lines.Count;
            // Each line is 40 high, so three lines give 2 × 40 + 40 = 120. Empty text has no lines
            // and no height, yet still takes its spacing of 8.
            float expected = lines == 0 ? 0 : (lines - 1) * 40 + 40;
            Assert.Equal(expected, r.Rect.Height, 2);
            // Distance from the column's top down to the label's top, whatever the pivot. With
            // height 40, pivot 0.5 and position -50 it is -(-50 + 20) = 30.
            var top = -(r.AnchoredPosition.Y + r.Rect.Height * (1 - r.Pivot.Y));
            Assert.Equal(y, top, 2);
            Assert.Equal(10, r.AnchoredPosition.X - r.Rect.Width * r.Pivot.X, 2);
            y += r.Rect.Height + 8;
        }
        Assert.True(labels[1].Layout.Lines.Count >= 2);
        Assert.True(labels[3].Layout.Lines.Count > labels[1].Layout.Lines.Count);
        // The loop adds a spacing after the last label too, so 8 is taken off here.
        Assert.Equal(y - 8 + 40, column.Rect.Height, 2); // content plus bottom padding

        // a change is laid out by the end of the frame; an immediate rebuild needs no frame
        labels[0].text = Long;
        ui.Step();
        Assert.Equal(labels[1].RectTransform.Rect.Height, labels[0].RectTransform.Rect.Height, 2);
        labels[2].text = Long;
        LayoutRebuilder.ForceRebuildLayoutImmediate(column);
        Assert.Equal(labels[1].RectTransform.Rect.Height, labels[2].RectTransform.Rect.Height, 2);

        // inactive children take no room, also when what is switched off is a plain container that tells no one
        var plain = UIFactory.CreateRect("Plain", column);
        // A bare rectangle asks for no height, so it adds only one spacing to the column.
        plain.SetAsFirstSibling();
        ui.Step();
        float withPlain = column.Rect.Height;
        plain.SceneObject.SetActive(false);
        ui.Step();
        Assert.Equal(withPlain - 8, column.Rect.Height, 2); // its spacing is gone
        plain.SceneObject.SetActive(true);
        ui.Step();
        Assert.Equal(withPlain, column.Rect.Height, 2);
        plain.SceneObject.SetActive(false);
        labels[0].SceneObject.SetActive(false);
        ui.Step();
        var first = labels[1].RectTransform;
        Assert.Equal(30, -(first.AnchoredPosition.Y + first.Rect.Height * (1 - first.Pivot.Y)), 2);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void Child_alignment_places_the_block_when_children_do_not_fill(TextAnchor anchor, float fx, float fy)
    {
        using var ui = new UiFixture();
        var box = UIFactory.CreateRect("Box", ui.Root);
        box.SizeDelta = new Vector2(500, 500);
        var g = box.SceneObject.AddComponent<VerticalLayoutGroup>();
        g.ChildAlignment = anchor;
        // The child keeps its own size of 100 and is not spread out, which leaves 400 of the 500
        // units free on each axis for the alignment to use.
        g.ChildControlWidth = g.ChildControlHeight = false;
        g.ChildForceExpandWidth = g.ChildForceExpandHeight = false;
        var child = UIFactory.CreateRect("Child", box);
        child.SizeDelta = new Vector2(100, 100);
        ui.Step();
        var corners = child.GetWorldCorners();
        var boxCorners = box.GetWorldCorners();
        // corners[1] is the top-left. MiddleCenter puts it 400 × 0.5 = 200 right and 200 down,
        // LowerRight 400 on both axes.
        Assert.Equal(boxCorners[1].X + 400 * fx, corners[1].X, 2);
        Assert.Equal(boxCorners[1].Y - 400 * fy, corners[1].Y, 2);
    }

    /// <summary>
    /// Scrolls to the bottom once new content has been laid out. Set Scroll before Pending:
    /// LateUpdate clears the request so that it starts one routine only, and the routine uses
    /// Scroll unchecked.
    /// </summary>
    private sealed class ScrollToBottomOnGrowth : Behaviour
    {
        public ScrollRect? Scroll;
        public bool Pending;
        protected override void LateUpdate()
        {
            if (!Pending) return;
            Pending = false;
            StartRoutine(ScrollToBottom());
        }
        private IEnumerator ScrollToBottom()
        {
            // The added bubble needs a layout pass before the content has its new height, and
            // where the bottom lies depends on that height.
            yield return Wait.NextFrame;
            yield return Wait.EndOfFrame;
            Scroll!.NormalizedPosition = Vector2.Zero;
        }
    }

    /// <summary>
    /// Returns the fixture for the caller to dispose. The view covers y 200 to 1200 of the screen,
    /// and two steps run so that sizes have settled before a test reads them.
    /// </summary>
    private static (UiFixture, ScrollView) Chat(int bubbles)
    {
        var ui = new UiFixture();
        var sv = UIFactory.CreateScrollView("Chat", ui.Root);
        sv.RectTransform.Place(new Vector2(0, 0), new Vector2(1080, 1000), new Vector2(0, 200), Vector2.Zero);
        for (int i = 0; i < bubbles; i++) UIFactory.CreateTextCard("B" + i, sv.Content!, Long, alignRight: i % 2 == 0);
        ui.Step(2);
        return (ui, sv);
    }

    [Fact]
    public void Scroll_position_after_content_grows_stays_at_the_top_until_scrolled_to_the_bottom()
    {
        var (ui, sv) = Chat(3);
        using var _ = ui;
        // The next checks need content that fits, which reports 0, the same value as the bottom.
        Assert.True(sv.Content!.Rect.Height < 1000);
        Assert.Equal(0f, sv.VerticalNormalizedPosition); // it all fits
        var topBefore = sv.Content.GetWorldCorners()[1].Y;
        sv.NormalizedPosition = Vector2.Zero; // asking for the bottom of content that fits moves nothing
        Assert.Equal(topBefore, sv.Content.GetWorldCorners()[1].Y, 3);

        for (int i = 0; i < 12; i++) UIFactory.CreateTextCard("More" + i, sv.Content, Long, alignRight: i % 2 == 0);
        ui.Step();
        float contentH = sv.Content.Rect.Height;
        Assert.True(contentH > 2000, $"content {contentH}");
        // anchored at the top it keeps showing the top
        Assert.Equal(1f, sv.VerticalNormalizedPosition, 3);

        // the chat screen's way: wait a frame and the end of the next, then go to (0, 0)
        var scroller = sv.SceneObject.AddComponent<ScrollToBottomOnGrowth>();
        scroller.Scroll = sv;
        UIFactory.CreateTextCard("Last", sv.Content, Long, alignRight: true);
        scroller.Pending = true;
        // The first step starts the routine, and its waits run out at the end of the next frame.
        ui.Step(3);
        Assert.Equal(0f, sv.VerticalNormalizedPosition, 3);
        var last = sv.Content.GetChild(sv.Content.ChildCount - 1) as RectTransform;
        var lastCorners = last!.GetWorldCorners();
        var viewCorners = sv.Viewport!.GetWorldCorners();
        // the newest bubble sits at the bottom of the view, above the bottom padding
        Assert.Equal(viewCorners[0].Y + UITheme.Unit, lastCorners[0].Y, 1);

        sv.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(0.5f, sv.VerticalNormalizedPosition, 3);
        sv.VerticalNormalizedPosition = float.NaN; // ignored
        Assert.Equal(0.5f, sv.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Wheel_and_drag_scroll_and_stay_clamped_to_the_content()
    {
        var (ui, sv) = Chat(20);
        using var _ = ui;
        // The wheel acts on what is under the pointer, so the pointer is first put over the view.
        InputQueue.PointerMove(new Vector2(540, 700));
        ui.Step();
        Assert.Equal(1f, sv.VerticalNormalizedPosition, 3);
        InputQueue.Scroll(new Vector2(0, 5)); // up at the top: nothing to show
        ui.Step();
        Assert.Equal(1f, sv.VerticalNormalizedPosition, 3);
        InputQueue.Scroll(new Vector2(0, -3)); // down
        ui.Step();
        float hidden = sv.Content!.Rect.Height - sv.Viewport!.Rect.Height;
        // Each notch moves the content by ScrollSensitivity units, so three of them lower the
        // position by that distance over the hidden height.
        Assert.Equal(1f - 3 * sv.ScrollSensitivity / hidden, sv.VerticalNormalizedPosition, 3);
        // A total of 1000 notches in one frame runs far past the end and stops at 0.
        for (int i = 0; i < 200; i++) InputQueue.Scroll(new Vector2(0, -5));
        ui.Step();
        Assert.Equal(0f, sv.VerticalNormalizedPosition, 3);

        // drag the content down (towards the top of the chat) by 300 pixels
        sv.Inertia = false;
        // Inertia is off so that the content stops where the pointer lets go, and the position
        // depends on the length of the drag alone.
        InputQueue.ButtonDown();
        ui.Step();
        for (int y = 700; y >= 400; y -= 50) { InputQueue.PointerMove(new Vector2(540, y)); ui.Step(); }
        InputQueue.ButtonUp();
        ui.Step();
        Assert.Equal(300f / hidden, sv.VerticalNormalizedPosition, 2);
        // dragging far past the end stays clamped
        InputQueue.ButtonDown();
        ui.Step();
        // Only 300 units are left below, but the pointer goes up 1900 with the button held, well
        // beyond the view's top edge at 1200.
        for (int y = 400; y <= 2300; y += 100) { InputQueue.PointerMove(new Vector2(540, y)); ui.Step(); }
        InputQueue.ButtonUp();
        ui.Step();
        Assert.Equal(0f, sv.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Only_what_is_inside_the_viewport_is_drawn_or_hit()
    {
        var (ui, sv) = Chat(40);
        using var _ = ui;
        var items = CanvasRenderList.Build();
        var drawnBubbles = items.Count(i => i.Graphic.Name == "Bubble");
        // The lower bound shows that visible bubbles are kept, the upper that most of the 40 are
        // left out.
        Assert.InRange(drawnBubbles, 3, 12);
        // a point below the scroll view (y < 200) does not reach bubbles scrolled out of view
        Assert.DoesNotContain(EventSystem.Current!.RaycastAll(new Vector2(540, 100)), h => h.SceneObject!.Name == "Bubble");
    }
}
