namespace Orbisvale.Engine.Hosting;

/// <summary>Draws in the frame's draw phase, between the host's begin and end of drawing.</summary>
public interface IFrameRenderer
{
    void Draw(RenderContext context);
}
