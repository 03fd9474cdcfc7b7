/*
 * Compares the interface renderer with plain Raylib calls that draw the same picture. Run opens a
 * hidden window and calls Measure for two sizes; Measure fills a scroll view with bubbles,
 * captures the visible items as a RawScene, and times the variants in turn. Frame wraps each
 * drawing variant in the same target setup and clear, so the fixed cost is equal. A second timing
 * splits the steady frame into its parts. GPU resources are released in Measure, before Run closes
 * the window.
 */
using System.Diagnostics;
using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.UI;
using Orbisvale.Engine.Desktop;
using Orbisvale.Engine.UI.Typography;
using Orbisvale.Scripts;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using UiFont = Orbisvale.Engine.UI.Typography.Font;

namespace Orbisvale.Bench;

/// <summary>
/// "ui": a scroll view holding 1,000 wrapped chat bubbles, one frame of layout plus drawing (median ms),
/// against drawing the same visible rounded rectangles and text lines with raw Raylib-cs calls, into a
/// render target of 450x975 and of 1080x2340. Needs a display (run under xvfb-run).
/// Frames: steady (nothing changed), relayout (the column marked dirty: every group re-placed, text
/// layouts cached), rewrap (the column's width changes every frame: every bubble re-wraps its text).
/// </summary>
public static class UiBench
{
    private const int Bubbles = 1000, Frames = 100, Warmup = 100;

    private static readonly string[] Words =
        "the a garden fence green pine morning light picture calm tea rain river walk book music friend evening quiet bright window city train story laugh coffee dream".Split(' ');

    public static int Run(string[] args)
    {
        // Tested before the window is opened, since that cannot work without a display; exit code
        // 2 tells this from a finished run.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("ui bench needs a display: xvfb-run -a -s \"-screen 0 1280x1024x24 -noreset\" dotnet run -c Release --project bench/Orbisvale.Bench -- ui");
            return 2;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(320, 240, "ui bench");
        Raylib.SetTargetFPS(0);
        try
        {
            Console.WriteLine($"ui bench: {Bubbles} wrapped bubbles in a scroll view, median of {Frames} frames (ms)");
            Console.WriteLine("size        ui steady  ui relayout  ui rewrap   raw raylib  ratio(steady)  ratio(relayout)  drawn");
            // With "--save" and a folder, both pictures of each size are written there for
            // comparison by eye.
            var save = args.Length > 1 && args[0] == "--save" ? args[1] : null;
            foreach (var (w, h) in new[] { (450, 975), (1080, 2340) }) Measure(w, h, save);
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return 0;
    }

    private static void Measure(int w, int h, string? saveDir)
    {
        using var host = new HeadlessHost();
        // The screen size is set before the canvas is created, so that the first layout already
        // uses it.
        HostServices.SetHeadlessScreen(w, h);
        var canvas = UIFactory.CreateCanvas();
        var sv = UIFactory.CreateScrollView("Chat", canvas.RectTransform);
        sv.RectTransform.Stretch();
        // The fixed seed gives the same texts for both sizes and for repeated runs, so the figures
        // stay comparable.
        var rnd = new Random(3);
        for (int i = 0; i < Bubbles; i++)
        {
            // Next(28) gives 0 to 27, so a bubble has 3 to 30 words.
            int n = 3 + rnd.Next(28);
            var text = string.Join(' ', Enumerable.Range(0, n).Select(_ => Words[rnd.Next(Words.Length)]));
            ChatBubbleTemplates.CreateBubble(i % 2 == 0 ? "Mine" : "Other", sv.Content!, text, i % 2 == 0);
        }
        host.Step();
        // The middle of the list is shown, so there are bubbles beyond both edges. The step before
        // lays the content out, and the step after lets the new position take effect.
        sv.VerticalNormalizedPosition = 0.5f;
        host.Step();

        var target = Raylib.LoadRenderTexture(w, h);
        var renderer = new UIRenderer();
        var ctx = new RenderContext(w, h, 1f);
        var content = sv.Content!;

        // one untimed frame rasterises the glyphs
        Frame(target, () => renderer.DrawItems(CanvasRenderList.Build(), ctx));

        // A snapshot at the current scroll position; the raw scene is made from it once and does
        // not follow later changes.
        var items = CanvasRenderList.Build();
        // the same visible rectangles and lines, drawn with raw Raylib calls
        var raw = RawScene.From(items, h);
        Frame(target, () => renderer.DrawItems(CanvasRenderList.Build(), ctx));
        // Read right after a steady frame, because the count belongs to the latest draw.
        int drawn = renderer.LastDrawCount;

        // The lowest bit alternates 1, 0, 1, so the right edge moves in by 40 and back out, and
        // the width differs on every rewrap frame.
        int flip = 0;
        var baseOffset = sv.RectTransform.OffsetMax;
        // Timed in turn, frame by frame, so that the machine's load falls on all alike.
        var t = Stats.Interleaved(Frames, Warmup,
            () => Frame(target, () => renderer.DrawItems(CanvasRenderList.Build(), ctx)),
            () => Frame(target, () =>
            {
                LayoutRebuilder.MarkLayoutForRebuild(content);
                renderer.DrawItems(CanvasRenderList.Build(), ctx);
            }),
            () => Frame(target, () =>
            {
                sv.RectTransform.OffsetMax = baseOffset - new Vector2((++flip & 1) * 40, 0);
                renderer.DrawItems(CanvasRenderList.Build(), ctx);
            }),
            () => Frame(target, raw.Draw));
        // The indices follow the order of the actions passed above; moving an action means moving
        // its index.
        double steady = Stats.Median(t[0]), relayout = Stats.Median(t[1]), rewrap = Stats.Median(t[2]), rawMs = Stats.Median(t[3]);
        // Undoes the width change before the parts are timed, and the list is rebuilt to match the
        // restored layout.
        sv.RectTransform.OffsetMax = baseOffset;
        items = CanvasRenderList.Build();
        // The draw figure still contains the fixed cost of a frame: a draw of 0.5 ms with an empty
        // frame of 0.1 ms means about 0.4 ms of drawing. The list and layout figures involve no
        // frame.
        var parts = Stats.Interleaved(Frames, Warmup,
            () => CanvasRenderList.Build(),
            () => Frame(target, () => renderer.DrawItems(items, ctx)),
            () => Frame(target, () => { }),
            () => LayoutRebuilder.ForceRebuildLayoutImmediate(canvas.RectTransform));
        double buildOnly = Stats.Median(parts[0]), drawOnly = Stats.Median(parts[1]), empty = Stats.Median(parts[2]), layoutOnly = Stats.Median(parts[3]);
        // Done after the timings so that file work cannot disturb them. Both pictures are drawn
        // afresh, because the target holds whatever was timed last.
        if (saveDir is not null)
        {
            Directory.CreateDirectory(saveDir);
            Frame(target, () => renderer.DrawItems(CanvasRenderList.Build(), ctx));
            Save(target, Path.Combine(saveDir, $"ui-{w}x{h}.png"));
            Frame(target, raw.Draw);
            Save(target, Path.Combine(saveDir, $"raw-{w}x{h}.png"));
        }
        raw.Dispose();
        renderer.Dispose();
        Raylib.UnloadRenderTexture(target);

        // A ratio above 1 means the interface is slower than raw calls: 1.2 ms against 0.8 ms
        // prints 1.50x.
        Console.WriteLine($"{w}x{h,-6}  {steady,9:0.000}  {relayout,11:0.000}  {rewrap,9:0.000}  {rawMs,11:0.000}  {steady / rawMs,13:0.00}x  {relayout / rawMs,15:0.00}x  {drawn,5}   (list {buildOnly:0.000}, draw {drawOnly:0.000}, empty frame {empty:0.000}, layout pass {layoutOnly:0.000})");
    }

    private static void Save(RenderTexture2D target, string path)
    {
        var img = Raylib.LoadImageFromTexture(target.Texture);
        // Render textures are stored with the bottom row first, so the image is turned over before
        // export.
        Raylib.ImageFlipVertical(ref img);
        Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
    }

    /// <summary>
    /// Ending the texture mode flushes the batched calls, so the submission of what draw queued is
    /// part of the timed frame.
    /// </summary>
    private static void Frame(RenderTexture2D target, Action draw)
    {
        Raylib.BeginDrawing();
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new RlColor(18, 20, 28, 255));
        draw();
        Raylib.EndTextureMode();
        Raylib.EndDrawing();
    }

    /// <summary>What the interface drew, flattened to plain rectangles and positioned lines for raw Raylib calls.</summary>
    private sealed class RawScene : IDisposable
    {
        /// <summary>
        /// A null Clip means the shape is drawn without a scissor area.
        /// </summary>
        private readonly List<(Rectangle Rect, float Roundness, RlColor Color, Rectangle? Clip)> _rects = new();
        private readonly List<(string Text, Vector2 Pos, float Size, RlColor Color, Rectangle? Clip)> _lines = new();
        private readonly Raylib_cs.Font _font;
        private readonly Raylib_cs.Font _bold;

        private RawScene(Raylib_cs.Font font, Raylib_cs.Font bold) { _font = font; _bold = bold; }

        /// <summary>
        /// Interface positions count y upwards from the bottom and Raylib counts downwards from the
        /// top, so each y becomes screenH - y: 900 on a 975 high screen becomes 75. Text is taken
        /// as lines already wrapped, so drawing the scene does no layout work.
        /// </summary>
        internal static RawScene From(IReadOnlyList<DrawItem> items, int screenH)
        {
            // Starts with space and question mark, so both glyphs are loaded even if no visible
            // text has them.
            var codepoints = new HashSet<int> { 32, 63 };
            float pixelSize = 20;
            foreach (var it in items)
                if (it.Graphic is Text t)
                {
                    foreach (var r in t.text.EnumerateRunes()) codepoints.Add(r.Value);
                    // The last text item decides the size at which glyphs are rasterised; text of
                    // another size is scaled from it with the bilinear filter.
                    pixelSize = t.FontSize * Scale(it);
                }
            // Without this font file the scene falls back to Raylib's built-in font.
            var data = File.Exists("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf")
                ? File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf") : null;
            var cps = codepoints.ToArray();
            var font = data is null ? Raylib.GetFontDefault() : Raylib.LoadFontFromMemory(".ttf", data, (int)MathF.Round(pixelSize), cps, cps.Length);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            var scene = new RawScene(font, font);
            foreach (var it in items)
            {
                // YMax is the upper edge in upward coordinates, so it gives the top of the flipped
                // rectangle.
                Rectangle? clip = it.HasClip ? new Rectangle(it.Clip.X, screenH - it.Clip.YMax, it.Clip.Width, it.Clip.Height) : null;
                float s = Scale(it);
                var tl = new Vector2(it.TopLeft.X, screenH - it.TopLeft.Y);
                var c = it.Graphic.FinalColor(it.Alpha);
                var col = new RlColor((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255));
                if (it.Graphic is Orbisvale.Engine.UI.Image img)
                {
                    var rect = new Rectangle(tl.X, tl.Y, it.Size.X * s, it.Size.Y * s);
                    float min = MathF.Min(rect.Width, rect.Height);
                    // Raylib wants roundness as a share of half the shorter side: a radius of 12
                    // on a 40 high box is 2 * 12 / 40 = 0.6. The clamp covers radii larger than
                    // the box, and an empty box gets 0 instead of a division by zero.
                    scene._rects.Add((rect, min > 0 ? Math.Clamp(2 * img.CornerRadius * s / min, 0, 1) : 0, col, clip));
                }
                else if (it.Graphic is Text t)
                {
                    var layout = t.Layout;
                    foreach (var line in layout.Lines)
                    {
                        var str = layout.DisplayedText[line.Start..line.End].TrimEnd();
                        // Line offsets are in layout units measured down from the top left, so
                        // they are scaled and added without another flip.
                        scene._lines.Add((str, tl + new Vector2(line.X, line.Y) * s, layout.FontSize * s, col, clip));
                    }
                }
            }
            return scene;
        }

        /// <summary>
        /// Pixels per layout unit, from the length of the top edge on screen: 300 pixels for a
        /// width of 150 gives 2. An item without width gets 1, which avoids dividing by zero.
        /// </summary>
        private static float Scale(DrawItem it) => it.Size.X > 0 ? Vector2.Distance(it.TopRight, it.TopLeft) / it.Size.X : 1;

        internal void Draw()
        {
            Rectangle? current = null;
            void Clip(Rectangle? want)
            {
                // Changing the scissor area flushes Raylib's batch, so it is left alone while
                // neighbouring items share a clip.
                if (Nullable.Equals(want, current)) return;
                if (current is not null) Raylib.EndScissorMode();
                current = want;
                if (want is { } r) Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
            }
            // Moves forward through the lines and never back, so a line is drawn exactly once.
            int li = 0;
            // A rectangle takes the next lines whose top lies within it: at y 100 and height 40
            // that is from 100 up to, but not including, 140. The first line outside stops the
            // search until a later rectangle matches.
            foreach (var (rect, roundness, color, clip) in _rects)
            {
                Clip(clip);
                if (roundness > 0) Raylib.DrawRectangleRounded(rect, roundness, 8, color);
                else Raylib.DrawRectangleRec(rect, color);
                // each bubble's text right after its background, as the interface draws it
                while (li < _lines.Count && _lines[li].Pos.Y < rect.Y + rect.Height && _lines[li].Pos.Y >= rect.Y)
                {
                    var l = _lines[li++];
                    Clip(l.Clip);
                    Raylib.DrawTextEx(_font, l.Text, l.Pos, l.Size, 0, l.Color);
                }
            }
            // Lines that no rectangle claimed are drawn last, on top of the rest.
            for (; li < _lines.Count; li++)
            {
                var l = _lines[li];
                Clip(l.Clip);
                Raylib.DrawTextEx(_font, l.Text, l.Pos, l.Size, 0, l.Color);
            }
            // Left open, the scissor area would also cut off whatever is drawn next.
            if (current is not null) Raylib.EndScissorMode();
        }

        public void Dispose()
        {
            // The built-in font belongs to Raylib, so it is recognised by its texture id and left
            // loaded; a font loaded by From is released here.
            if (_font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(_font);
        }
    }
}
