namespace Orbisvale.Engine.Hosting;

/// <summary>Draws in the frame's draw phase, between the host's begin and end of drawing.</summary>
public interface IFrameRenderer
{
    void Draw(RenderContext context);

    /// <summary>
    /// Whether this frame would draw something other than the last frame presented. Asked every frame,
    /// before <see cref="Draw"/>; a renderer that animates on its own can instead ask through
    /// <see cref="Redraw.Request"/>. Unchanged pictures are not presented again.
    /// </summary>
    bool HasChanges(RenderContext context) => false;
}
