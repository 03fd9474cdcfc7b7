using System.Numerics;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Input;
using Orbisvale.Engine.UI;

namespace Orbisvale.Engine.Tests.UI;

/// <summary>A headless host with a 1080x2340 screen, so one canvas unit is one pixel.</summary>
internal sealed class UiFixture : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public Canvas Canvas { get; }
    public RectTransform Root => Canvas.RectTransform;

    public UiFixture(int width = 1080, int height = 2340)
    {
        Screen.SetSize(width, height);
        Canvas = UIFactory.CreateCanvas();
        Host.Step();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step();
    }

    /// <summary>Moves the pointer there and presses, holding for a frame, then releases.</summary>
    public void Click(Vector2 p)
    {
        InputQueue.PointerMove(p);
        Step();
        InputQueue.ButtonDown();
        Step();
        InputQueue.ButtonUp();
        Step();
    }

    public void Dispose() => Host.Dispose();
}
