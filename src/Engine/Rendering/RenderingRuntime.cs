using System.Runtime.CompilerServices;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Timing;

namespace Orbisvale.Engine.Rendering;

/// <summary>
/// Plugs the 3D world into the frame when the engine loads: the world renderer draws first in the draw
/// phase (the interface keeps itself last, over it), and every host reset forgets cameras, renderers,
/// lights and render settings.
/// </summary>
internal static class RenderingRuntime
{
    internal static readonly WorldRenderer World = new();

#pragma warning disable CA2255 // the engine plugs its own layers in when it loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        EngineLoop.EngineReset += Reset;
        lock (HostServices.Renderers)
            if (!HostServices.Renderers.Contains(World)) HostServices.Renderers.Insert(0, World);
    }

    private static void Reset()
    {
        Camera.ResetAll();
        Renderer.ResetAll();
        Light.ResetAll();
        ContactShadow.ResetAll();
        RenderSettings.Reset();
        FrameRequests.Reset();
    }
}
