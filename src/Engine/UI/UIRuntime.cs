using System.Runtime.CompilerServices;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Timing;
using Orbisvale.Engine.Tweening;
using Orbisvale.Engine.UI.Rendering;

namespace Orbisvale.Engine.UI;

/// <summary>
/// Plugs the interface, tweens and input into the frame when the engine assembly loads:
///   input phase      — device events (Raylib when a window is open) → <see cref="Input.Input"/> → event system
///   animation phase  — tweens (scaled game time), then layout
///   draw phase       — layout again if needed, then the canvases (desktop only; kept after 3D renderers)
/// and clears its state whenever a host resets the engine.
/// </summary>
internal static class UIRuntime
{
    internal static readonly UIRenderer Renderer = new();

#pragma warning disable CA2255 // the engine plugs its own layers in when it loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        EngineLoop.EngineReset += Reset;
        EngineLoop.AddAnimationSystem(Animate);
        lock (HostServices.InputBackends) HostServices.InputBackends.Add(new InputPhase());
        KeepRendererLast();
    }

    /// <summary>Moves the UI renderer to the end of the renderer list, so it draws over 3D.</summary>
    internal static void KeepRendererLast()
    {
        var list = HostServices.Renderers;
        if (list.Count > 0 && ReferenceEquals(list[^1], Renderer)) return;
        list.Remove(Renderer);
        list.Add(Renderer);
    }

    private static void Animate()
    {
        TweenManager.Update(GameTime.DeltaTime, GameTime.UnscaledDeltaTime);
        LayoutRebuilder.EnsureUpToDate();
    }

    private static void Reset()
    {
        TweenManager.Reset();
        Input.Input.Reset();
        RaylibInputReader.Reset();
        Canvas.ResetAll();
        Selectable.ResetAll();
        EventSystem.ResetAll();
        LayoutRebuilder.Reset();
        CanvasRenderList.Reset();
        OnScreenKeyboard.Reset();
        KeepRendererLast();
    }

    private sealed class InputPhase : IInputBackend
    {
        public void Poll()
        {
            try { RaylibInputReader.Read(); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
            Input.Input.BeginFrame(GameTime.UnscaledDeltaTime);
            if (EventSystem.Current is { IsActiveAndEnabled: true } es) es.Process();
        }
    }
}
