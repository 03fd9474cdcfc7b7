/*
 * Drives the shipped 3D gallery scene without a window, in one long test. Press calls a button's
 * click handlers directly, and the host then runs frames so that animation, flare and fade can
 * advance before their state is checked. The steps share one scene and build on each other, so
 * their order matters.
 */
using Orbisvale.Engine;
using Orbisvale.Engine.Animation;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Rendering;
using Orbisvale.Engine.UI;
using Orbisvale.Scripts;

namespace Orbisvale.App.Tests.Scenes;

/// <summary>The 3D gallery's switches, headless: each does what its button says and undoes it.</summary>
public class Gallery3DSceneTests
{
    private static Button Press(string name)
    {
        // Looks the button up by object name on each call; First throws if the scene has none.
        var b = EngineObject.FindObjectsByType<Button>().First(x => x.Name == name);
        b.onClick.Invoke();
        return b;
    }

    private static string Label(Button b) => b.GetComponentInChildren<Text>()!.text;

    [Fact]
    public void The_gallery_buttons_play_states_show_the_evening_flare_switch_power_and_fade_to_the_close_up()
    {
        using var host = new HeadlessHost();
        Program.RegisterScenes();
        host.LoadScene(Gallery3DScene.Name);
        host.RunFor(0.5f);
        var animator = EngineObject.FindFirstObjectByType<Animator>()!;
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Press("Dance Button");
        host.RunFor(0.5f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Dance"));

        // The day sun is behind the camera: no flare. The evening sun is in view, beside the body's head.
        var flare = EngineObject.FindFirstObjectByType<LensFlare>()!;
        Assert.False(flare.SunVisible);
        var sun = Press("Sun Button");
        host.RunFor(0.5f);
        Assert.True(flare.SunVisible);
        Assert.Equal(1f, flare.Visibility);
        // The label names what the next press will do, so it offers daylight once the evening sun
        // is on.
        Assert.Equal("Day light", Label(sun));

        var low = Press("Low Power Button");
        Assert.Equal(0.5f, RenderSettings.ResolutionScale);
        Assert.False(RenderSettings.ContactShadows);
        // The second press must restore everything, label included; RenderSettings is static and
        // would otherwise stay changed after this test.
        Press("Low Power Button");
        Assert.Equal(1f, RenderSettings.ResolutionScale);
        Assert.True(RenderSettings.ContactShadows);
        Assert.Equal("Low power", Label(low));

        var cam = Camera.Main!;
        var before = cam.Transform.Position;
        Press("Close-up Button");
        Assert.True(PreviousFrame.KeepRequested);
        Assert.NotEqual(before, cam.Transform.Position);
        // One short frame shows the kept picture still at full strength; the following half second
        // must be enough to fade it to 0.
        host.Step(0.05f);
        Assert.Equal(1f, PreviousFrame.Alpha);
        host.RunFor(0.5f);
        Assert.Equal(0f, PreviousFrame.Alpha);
    }
}
