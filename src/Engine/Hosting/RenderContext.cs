namespace Orbisvale.Engine.Hosting;

/// <summary>What a renderer needs to know about the window this frame.</summary>
public readonly record struct RenderContext(int WidthPixels, int HeightPixels, float DpiScale)
{
    /// <summary>Width in logical (unscaled) units.</summary>
    public float Width => DpiScale > 0 ? WidthPixels / DpiScale : WidthPixels;

    public float Height => DpiScale > 0 ? HeightPixels / DpiScale : HeightPixels;
}
