using System.Diagnostics;
using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Input;
using Orbisvale.Engine.UI;
using Orbisvale.Engine.Desktop;
using Orbisvale.Scripts;
using Orbisvale.Scripts.UI;
using Raylib_cs;

namespace Orbisvale.Bench;

/// <summary>
/// The chat screen in a (hidden) window: whole frames — the engine frame, layout, the draw list and the
/// drawing into a 450x975 render target — of "Demo Scene" with a long history open. Every frame is drawn,
/// as the window does whenever something changed. Figures: the frame that opens the chat (Open, then
/// its first frame), steady frames (nothing changes), frames while the wheel scrolls the column, and
/// frames while a letter is typed into the message field each frame; median and p99.
/// </summary>
internal static class ChatFrames
{
    private const int Width = 450, Height = 975;

    public static void Run(HeadlessHost host, int messages, int runs)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, Height, "chat bench");
        Raylib.SetTargetFPS(0);
        try
        {
            Measure(host, messages, runs);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void Measure(HeadlessHost host, int messages, int runs)
    {
        HostServices.SetHeadlessScreen(Width, Height);
        var target = Raylib.LoadRenderTexture(Width, Height);
        var renderer = new UIRenderer();
        var ctx = new RenderContext(Width, Height, 1f);
        void Frame()
        {
            host.Step(1f / 60);
            Raylib.BeginDrawing();
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Raylib_cs.Color(18, 20, 28, 255));
            renderer.Draw(ctx);
            Raylib.EndTextureMode();
            Raylib.EndDrawing();
        }
        double[] Frames(int count, Action? before = null)
        {
            var t = new double[count];
            for (int i = 0; i < count; i++)
            {
                var sw = Stopwatch.StartNew();
                before?.Invoke();
                Frame();
                t[i] = sw.Elapsed.TotalMilliseconds;
            }
            return t;
        }

        // A first start shows the intro and the rewards over everything: a returning user has neither.
        EngineObject.FindFirstObjectByType<IntroPanelUI>(includeInactive: true)?.ClosePanel();
        EngineObject.FindFirstObjectByType<DailyRewardsUI>(includeInactive: true)?.SetRewardsPanelActive(false);
        var chat = ChatManager.Instance!;
        var row = EngineObject.FindFirstObjectByType<ContactsList>(includeInactive: true)!.RowOf("Mia")!;
        chat.ClearMessages();
        for (int i = 0; i < 10; i++) Frame();

        // Opening: the call and the frame after it, with the pool already grown by the first opening.
        var open = new double[runs];
        var settle = new double[runs];
        for (int r = 0; r < runs + 1; r++)
        {
            chat.ClearMessages();
            Frames(5);
            var sw = Stopwatch.StartNew();
            row._contactButton!.onClick.Invoke();
            Frame();
            double first = sw.Elapsed.TotalMilliseconds;
            double worst = Frames(5).Max();
            if (r == 0) continue;
            open[r - 1] = first;
            settle[r - 1] = worst;
        }
        Frames(30);

        var steady = Frames(300);

        // The pointer over the column; the wheel turns up for a while, then down.
        var scroll = EngineObject.FindObjectsByType<ScrollRect>(includeInactive: false)
            .First(s => s.Name == "Scroll View").RectTransform;
        var centre = ScreenCentre(scroll);
        InputQueue.PointerMove(centre);
        Frame();
        int tick = 0;
        var scrollRect = scroll.GetComponent<ScrollRect>()!;
        float before = scrollRect.VerticalNormalizedPosition, furthest = before;
        var scrolling = Frames(600, () =>
        {
            furthest = Math.Max(furthest, scrollRect.VerticalNormalizedPosition);
            InputQueue.Scroll(new Vector2(0, (tick++ / 300) % 2 == 0 ? 1 : -1));
        });

        Console.WriteLine($"  (the wheel moved the column from {before:0.000} up to {furthest:0.000} and back to {scrollRect.VerticalNormalizedPosition:0.000})");
        var field = EngineObject.FindObjectsByType<InputField>(includeInactive: false).First(f => f.Name == "Message Field");
        field.ActivateInputField();
        Frames(5);
        int typed = 0;
        var typing = Frames(300, () =>
        {
            if (typed++ % 60 == 59) InputQueue.KeyTap(KeyCode.Backspace);
            else InputQueue.Char('a' + typed % 26);
        });

        if (field.Text.Length == 0) throw new InvalidOperationException("the typing frames typed nothing into the message field");
        Console.WriteLine($"chat frames in a window ({Width}x{Height}, {messages} stored messages, every frame drawn), ms:");
        Row("the frame that opens the chat", open);
        Row("the next five frames, worst of them", settle);
        Row("steady (nothing changes)", steady);
        Row("scrolling (the wheel every frame)", scrolling);
        Row("typing (a letter every frame)", typing);
        renderer.Dispose();
        Raylib.UnloadRenderTexture(target);
    }

    private static Vector2 ScreenCentre(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    private static void Row(string label, double[] t) =>
        Console.WriteLine($"  {label,-40} median {Stats.Median(t),8:F2}   p99 {Stats.Percentile(t, 0.99),8:F2}   max {t.Max(),8:F2}");
}
