using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Timing;
using Orbisvale.Engine.Tweening;

namespace Orbisvale.Engine.UI;

/// <summary>
/// Plugs the interface, tweens and input into the frame; the host base installs it before its first reset:
///   input phase      — queued input events → <see cref="Input.Input"/> → event system
///   animation phase  — tweens (scaled game time), then layout (the steps the host base runs in order)
/// and clears its state whenever a host resets the engine. Nothing here touches a window: the desktop
/// host adds its own device reader in front of this input phase and draws the canvases itself.
/// </summary>
internal static class UIRuntime
{
    /// <summary>Called once by the host base.</summary>
    internal static void Install()
    {
        EngineLoop.EngineReset += Reset;
        lock (HostServices.InputBackends) HostServices.InputBackends.Add(new InputPhase());
    }

    internal static void TickTweens() => TweenManager.Update(GameTime.DeltaTime, GameTime.UnscaledDeltaTime);

    internal static void RebuildLayout() => LayoutRebuilder.EnsureUpToDate();

    private static void Reset()
    {
        TweenManager.Reset();
        Input.Input.Reset();
        Canvas.ResetAll();
        Selectable.ResetAll();
        EventSystem.ResetAll();
        LayoutRebuilder.Reset();
        CanvasRenderList.Reset();
        OnScreenKeyboard.Reset();
    }

    private sealed class InputPhase : IInputBackend
    {
        public void Poll()
        {
            Input.Input.BeginFrame(GameTime.UnscaledDeltaTime);
            if (EventSystem.Current is { IsActiveAndEnabled: true } es) es.Process();
        }
    }
}
