using System.Runtime.InteropServices;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Timing;
using Raylib_cs;

using Orbisvale.Engine.Rendering;

namespace Orbisvale.Engine.Desktop;

/// <summary>
/// The desktop side of <see cref="PreviousFrame"/>: after the canvases it lays the kept picture over the
/// frame at the feature's alpha, then, when asked, copies the finished picture into its texture on the
/// GPU (glCopyTexSubImage2D: no read-back to the CPU).
/// </summary>
internal sealed unsafe class FrameKeeper : IDisposable
{
    private const uint GlTexture2D = 0x0DE1;
    private Texture2D _kept;
    private int _w, _h;

    [DllImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static extern void GlBindTexture(uint target, uint texture);

    [DllImport("libGL.so.1", EntryPoint = "glCopyTexSubImage2D")]
    private static extern void GlCopyTexSubImage2D(uint target, int level, int xOffset, int yOffset, int x, int y, int width, int height);

    public bool HasPicture => _kept.Id != 0 && PreviousFrame.KeptFrame >= 0;

    /// <summary>Called after everything else was drawn this frame.</summary>
    public void AfterCanvases(RenderContext ctx)
    {
        if (PreviousFrame.Alpha > 0.001f && HasPicture) DrawKept(PreviousFrame.Alpha, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (PreviousFrame.KeepThisFrame) Keep(ctx.WidthPixels, ctx.HeightPixels);
    }

    /// <summary>Copies the picture drawn so far (the bound framebuffer, w × h pixels) into the kept texture.</summary>
    public void Keep(int w, int h)
    {
        if (w <= 0 || h <= 0) return;
        Rlgl.DrawRenderBatchActive();
        if (_kept.Id == 0 || w != _w || h != _h)
        {
            if (_kept.Id != 0) Raylib.UnloadTexture(_kept);
            var img = Raylib.GenImageColor(w, h, new Raylib_cs.Color(0, 0, 0, 255));
            _kept = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            Raylib.SetTextureFilter(_kept, TextureFilter.Bilinear);
            _w = w;
            _h = h;
        }
        GlBindTexture(GlTexture2D, _kept.Id);
        GlCopyTexSubImage2D(GlTexture2D, 0, 0, 0, 0, 0, w, h);
        GlBindTexture(GlTexture2D, 0);
        PreviousFrame.KeptFrame = GameTime.FrameCount;
        PreviousFrame.KeepRequested = false;
    }

    /// <summary>Draws the kept picture over the window (the texture is bottom-up, as GL keeps it).</summary>
    public void DrawKept(float alpha, float width, float height)
    {
        byte a = (byte)Math.Clamp(MathF.Round(alpha * 255f), 0, 255);
        Raylib.DrawTexturePro(_kept, new Rectangle(0, 0, _w, -_h), new Rectangle(0, 0, width, height), System.Numerics.Vector2.Zero, 0, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, a));
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>The kept picture read back, top row first (for tests).</summary>
    internal Image ReadKept()
    {
        var img = Raylib.LoadImageFromTexture(_kept);
        Raylib.ImageFlipVertical(ref img);
        return img;
    }

    public void Dispose()
    {
        if (_kept.Id != 0 && Raylib.IsWindowReady()) Raylib.UnloadTexture(_kept);
        _kept = default;
    }
}
