/*
 * Paints the selection and blinking caret of a focused input field, taking text positions from
 * CaretPlace and shifting them left by the label's scroll offset. DrawKey and Paint work out the
 * same blink phase from BlinkStart, so a change to the blinking must be made in both.
 */
using System.Numerics;
using Orbisvale.Engine.Timing;

namespace Orbisvale.Engine.UI;

/// <summary>Draws an input field's caret (blinking) and selection over its text while it is edited.</summary>
internal sealed class InputFieldCaret : Graphic
{
    internal InputField? Field { get; set; }

    // The blink's phase is part of what is drawn: the window draws again when the caret shows or hides.
    internal override int DrawKey
    {
        get
        {
            if (Field is not { IsFocused: true } f || f.IsDestroyed || f.TextComponent is not { } t) return 0;
            bool shown = true;
            float rate = f.CaretBlinkRate;
            // The caret shows in the first half of each period: at rate 0.85, up to 0.425 after
            // BlinkStart. A rate of 0 or less keeps it lit.
            if (rate > 0) shown = (GameTime.UnscaledTime - f.BlinkStart) % rate <= rate / 2;
            return HashCode.Combine(shown, f.CaretPosition, f.SelectionAnchorPosition, f.HasSelectionRange,
                t.ScrollOffset, t.DrawKey, f.CaretColor, f.SelectionColor);
        }
    }

    internal override void Paint(IUIPainter painter, Vector2 size, Color color)
    {
        if (Field is not { IsFocused: true } f || f.IsDestroyed || f.TextComponent is not { } t) return;
        float offset = t.ScrollOffset;
        if (f.HasSelectionRange)
        {
            int a = Math.Min(f.CaretPosition, f.SelectionAnchorPosition), b = Math.Max(f.CaretPosition, f.SelectionAnchorPosition);
            var (x0, y0, h) = f.CaretPlace(a);
            var (x1, y1, _) = f.CaretPlace(b);
            // Tops under half a unit apart mean one line. Otherwise three rectangles cover the
            // rest of the first line, the full-width block between, and the start of the last
            // line. With height 20 and tops 0 and 60, the block spans 20 to 60.
            if (MathF.Abs(y0 - y1) < 0.5f)
                painter.FillRect(new Rect(x0 - offset, y0, Math.Max(0, x1 - x0), h), f.SelectionColor, 0);
            else
            {
                painter.FillRect(new Rect(x0 - offset, y0, Math.Max(0, size.X - x0 + offset), h), f.SelectionColor, 0);
                painter.FillRect(new Rect(0, y0 + h, size.X, Math.Max(0, y1 - y0 - h)), f.SelectionColor, 0);
                painter.FillRect(new Rect(0, y1, Math.Max(0, x1 - offset), h), f.SelectionColor, 0);
            }
        }
        float rate = f.CaretBlinkRate;
        if (rate > 0)
        {
            float phase = (GameTime.UnscaledTime - f.BlinkStart) % rate;
            // Leaves only after the selection is painted, so the selection does not blink.
            if (phase > rate / 2) return;
        }
        var (cx, cy, ch) = f.CaretPlace(f.CaretPosition);
        var c = f.CaretColor;
        painter.FillRect(new Rect(cx - offset, cy, Math.Max(1, f.CaretWidth), ch), new Color(c.R, c.G, c.B, c.A * color.A), 0);
    }
}
