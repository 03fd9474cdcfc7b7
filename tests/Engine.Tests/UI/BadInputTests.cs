/*
 * Feeds NaN, infinite, negative, null and oversized values into a live UI tree, through element
 * properties, tweens and queued pointer input, then destroys a tween's target, and passes when a
 * second of further frames has logged no entry of kind Error and the tween is no longer active.
 */
using System.Numerics;
using Orbisvale.Engine.Input;
using Orbisvale.Engine.Platform;
using Orbisvale.Engine.Tweening;
using Orbisvale.Engine.UI;

namespace Orbisvale.Engine.Tests.UI;

public class BadInputTests
{
    [Fact]
    public void NaN_sizes_empty_texts_unknown_glyphs_and_dead_targets_never_break_a_frame()
    {
        using var ui = new UiFixture();
        var errors = new List<string>();
        // Only Error entries are kept, so a warning does not fail the test. The event is static:
        // the handler comes off in the finally block, or entries logged after this test would
        // still land in this list.
        void OnLog(LogEntry e) { if (e.Kind == LogKind.Error) errors.Add(e.Text); }
        EngineLog.MessageLogged += OnLog;
        try
        {
            var sv = UIFactory.CreateScrollView("Chat", ui.Root);
            sv.RectTransform.Stretch();
            // The text mixes a noncharacter, a NUL, CJK, an emoji made of a surrogate pair and a
            // high surrogate with no partner.
            var bubble = UIFactory.CreateTextCard("B", sv.Content!, "\uFFFF\u0000 你好 🙂 \uD83D", alignRight: true);
            var text = bubble.GetComponentInChildren<Text>()!;
            var field = UIFactory.CreateInputField("F", ui.Root, "Type here");
            var slider = UIFactory.CreateSlider("S", ui.Root);
            ui.Step();

            text.FontSize = float.NaN;
            text.LineSpacing = float.PositiveInfinity;
            text.text = "";
            bubble.RectTransform.SizeDelta = new Vector2(-500, float.NaN);
            bubble.CornerRadius = float.NaN;
            bubble.FillAmount = float.NegativeInfinity;
            sv.Content!.LocalScale = Vector3.Zero; // a collapsed column: nothing can be hit inside it
            sv.NormalizedPosition = new Vector2(float.NaN, float.NaN);
            sv.ScrollSensitivity = float.NaN;
            slider.MinValue = 5; slider.MaxValue = -5; slider.Value = 1;
            field.CharacterLimit = -3;
            field.Text = null!;
            var t = bubble.RectTransform.DOAnchorPos(new Vector2(float.NaN, 1), float.NaN);
            bubble.Transform.DOShakePosition(float.NaN, float.NaN, -4, float.NaN);
            InputQueue.PointerMove(new Vector2(float.NaN, 3));
            InputQueue.Scroll(new Vector2(0, float.NaN));
            InputQueue.ButtonDown();
            ui.Step(3);
            InputQueue.ButtonUp();
            text.text = new string('x', 20000);
            ui.Step();
            // The bubble is the target of both tweens, so the frames after this call would expose
            // one that still writes to it.
            EngineObject.Destroy(bubble.SceneObject);
            ui.Step();
            _ = EventSystem.Current!.RaycastAll(new Vector2(540, 1170));
            ui.Host.RunFor(1f);
            Assert.Empty(errors);
            Assert.False(t.IsActive);
        }
        finally { EngineLog.MessageLogged -= OnLog; }
    }
}
