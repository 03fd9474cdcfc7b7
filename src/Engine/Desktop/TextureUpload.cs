using Raylib_cs;

namespace Orbisvale.Engine.Desktop;

/// <summary>Puts an engine texture (a file, or RGBA pixels made in code) on the GPU; the caller picks the filter.</summary>
internal static unsafe class TextureUpload
{
    /// <summary>The uploaded texture; its id is 0 when the file could not be read.</summary>
    public static Texture2D Load(Texture t)
    {
        if (t.Path is not null) return Raylib.LoadTexture(t.Path);
        if (t.Pixels is not { } px) return default;
        var img = Raylib.GenImageColor(t.Width, t.Height, new Raylib_cs.Color(0, 0, 0, 0));
        fixed (byte* src = px) System.Buffer.MemoryCopy(src, img.Data, (long)t.Width * t.Height * 4, (long)t.Width * t.Height * 4);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        return tex;
    }
}
