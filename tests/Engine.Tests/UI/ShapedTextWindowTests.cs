/*
 * Draws each sample line twice in a window, laid out by TextLayout on the left half and one glyph
 * per rune from Bare on the right, then reads the screen back and compares the halves pixel by
 * pixel. Ink first shows that the left half has text at all, since an empty half would also differ
 * from the right one. Difference then has to be large for the complex scripts and small for the
 * Latin and Chinese line.
 */
using System.Numerics;
using Orbisvale.Engine.Desktop;
using Orbisvale.Engine.UI.Typography;
using Raylib_cs;
using Font = Orbisvale.Engine.UI.Typography.Font;

namespace Orbisvale.Engine.Tests.UI;

/// <summary>Shaped text drawn in a real window: each line once shaped and once as its bare characters, side by side.</summary>
[Collection(HiddenWindow.Collection)]
public class ShapedTextWindowTests
{
    /// <summary>
    /// Each line owns a band 56 pixels high, and the two copies sit 450 pixels apart; both are
    /// drawn 8 pixels into their half, so equal text cancels out in Difference.
    /// </summary>
    private const int Width = 900, Row = 56;

    /// <summary>
    /// Order matters: the test expects indexes 0 to 2 to change when shaped and index 3 to stay the
    /// same.
    /// </summary>
    private static readonly string[] Lines = ["नमस्ते दुनिया, क्षत्रिय", "مرحبا بالعالم", "স্বাগতম · வணக்கம் · สวัสดี", "Hello, Mia! 你好"];

    /// <summary>The same characters one glyph each, from the face that has them, as text was drawn before shaping.</summary>
    private static TextLayoutResult Bare(string text, Font font, float size)
    {
        var result = new TextLayoutResult { FontSize = size, LineHeight = size };
        float x = 0;
        int i = 0;
        foreach (var r in text.EnumerateRunes())
        {
            int cp = font.Resolve(r.Value, FontStyle.Normal);
            float advance = font.Advance(cp, FontStyle.Normal, size);
            result.Glyphs.Add(new PlacedGlyph(cp, x, 0, advance, FontStyle.Normal, null, i, 0));
            x += advance;
            // Counts UTF-16 units, not runes, so a character stored as a surrogate pair moves the
            // index by 2.
            i += r.Utf16SequenceLength;
        }
        return result;
    }

    private static long Difference(Image image, int top, int bottom)
    {
        long d = 0;
        for (int y = top; y < bottom; y++)
            for (int x = 0; x < Width / 2; x++)
            {
                var a = Raylib.GetImageColor(image, x, y);
                var b = Raylib.GetImageColor(image, x + Width / 2, y);
                // Black text on white is grey, so one channel is enough. A pixel black in one half
                // and white in the other adds 255: the 20,000 limit needs at least 79 such pixels,
                // the 2,000 limit allows 7.
                d += Math.Abs(a.R - b.R);
            }
        return d;
    }

    private static long Ink(Image image, int left, int top, int bottom)
    {
        long ink = 0;
        for (int y = top; y < bottom; y++)
            for (int x = left; x < left + Width / 2; x++)
                if (Raylib.GetImageColor(image, x, y).R < 128) ink++;
        return ink;
    }

    [DesktopFact(Needs = DesktopNeed.Display)]
    public void Devanagari_Arabic_and_other_scripts_are_drawn_shaped_and_look_different_from_their_bare_characters() => HiddenWindow.Run(() =>
    {
        var font = TextShapingTests.Sans;
        Raylib.SetWindowSize(Width, Row * Lines.Length);
        try
        {
            var painter = new RaylibPainter();
            var shot = Path.Combine(AppContext.BaseDirectory, "shots", "shaped-text.png");
            Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
            Image image = default;
            // The first frames after a resize may still have the old size.
            for (int frame = 0; frame < 3; frame++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.White);
                for (int l = 0; l < Lines.Length; l++)
                {
                    var shaped = TextLayout.Layout(Lines[l], new TextLayoutSettings(font, 30, Width / 2f, Row, HorizontalOverflow: HorizontalWrapMode.Overflow), false);
                    painter.DrawText(shaped, font, new Vector2(8, l * Row + 8), Color.Black);
                    painter.DrawText(Bare(Lines[l], font, 30), font, new Vector2(Width / 2f + 8, l * Row + 8), Color.Black);
                }
                Raylib.EndDrawing();
            }
            image = Raylib.LoadImageFromScreen();
            try
            {
                // Saved before the assertions, so the picture named in a failure message exists.
                Raylib.ExportImage(image, shot);
                for (int l = 0; l < Lines.Length; l++)
                {
                    int top = l * Row, bottom = top + Row;
                    Assert.True(Ink(image, 0, top, bottom) > 200, $"line {l} drew nothing (see {shot})");
                    long differs = Difference(image, top, bottom);
                    // Shaping changes the complex scripts (joined letters, conjuncts, marks placed); Latin and CJK stay as they were.
                    if (l < 3) Assert.True(differs > 20_000, $"line {l} '{Lines[l]}' looks the same shaped and bare ({differs}; see {shot})");
                    else Assert.True(differs < 2_000, $"line {l} '{Lines[l]}' changed ({differs}; see {shot})");
                }
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            // Runs after a failed assertion too, so the window does not stay at 900 by 224.
            Raylib.SetWindowSize(64, 64);
        }
    });
}
