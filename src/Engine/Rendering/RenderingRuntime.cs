using Orbisvale.Engine.Timing;

namespace Orbisvale.Engine.Rendering;

/// <summary>
/// Plugs the 3D layer into the frame; the host base installs it (beside the animators, physics and the .glb
/// loader) before its first reset: on every reset the cameras, renderers, lights and render settings are
/// forgotten. Nothing here touches a window: the desktop host draws the world itself, before
/// the canvases.
/// </summary>
internal static class RenderingRuntime
{
    /// <summary>Called once by the host base.</summary>
    internal static void Install()
    {
        EngineLoop.EngineReset += Reset;
    }

    private static void Reset()
    {
        Camera.ResetAll();
        Renderer.ResetAll();
        Light.ResetAll();
        ContactShadow.ResetAll();
        RenderSettings.Reset();
        PreviousFrame.Reset();
    }
}
