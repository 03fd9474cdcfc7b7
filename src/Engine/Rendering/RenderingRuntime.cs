using Orbisvale.Engine.Animation;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Physics;
using Orbisvale.Engine.Timing;

namespace Orbisvale.Engine.Rendering;

/// <summary>
/// Plugs the 3D layer into the frame; every host installs it before its first reset: animators and aim
/// constraints in the animation phase, the physics step after each fixed step, the .glb content loader,
/// and on every reset the
/// cameras, renderers, lights, render settings, animators and the physics world are forgotten. Nothing here
/// touches a window: the desktop host draws the world itself, before the canvases.
/// </summary>
internal static class RenderingRuntime
{
    private static readonly object Gate = new();
    private static bool _installed;

    internal static void EnsureInstalled()
    {
        lock (Gate)
        {
            if (_installed) return;
            _installed = true;
        }
        EngineLoop.EngineReset += Reset;
        EngineLoop.AddAnimationSystem(PreviousFrame.Tick);
        // Downloaded bodies (.glb) load as templates through the glTF importer.
        if (!Content.ContentLoaders.IsRegistered(".glb")) Content.ContentLoaders.Register(".glb", GltfImporter.Read, document => document.Build().Template);
        AnimationRuntime.Install();
        PhysicsRuntime.Install();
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
