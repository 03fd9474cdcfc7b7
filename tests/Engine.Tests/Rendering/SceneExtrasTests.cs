/*
 * Checks the extras drawn around a scene: the sky camera, lens flare, settings switch, gradient
 * image and fade from the previous frame. A headless host supplies the clock, so fades are checked
 * by counting simulated seconds against their speed or length. PreviousFrame and RenderSettings
 * are static, and each test begins with a new host before it touches them.
 */
using System.Numerics;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Physics;
using Orbisvale.Engine.Rendering;
using Orbisvale.Engine.Timing;
using Orbisvale.Engine.UI;

namespace Orbisvale.Engine.Tests.Rendering;

public class SceneExtrasTests
{
    [Fact]
    public void The_sky_camera_turns_with_the_main_camera_and_moves_by_a_fraction_of_it()
    {
        using var host = new HeadlessHost();
        var main = new SceneObject("Main") { Tag = "MainCamera" }.AddComponent<Camera>();
        main.FieldOfView = 40;
        var sky = new SceneObject("Sky").AddComponent<Camera>();
        var follow = sky.SceneObject.AddComponent<SkyCamera>();
        // The sky position is Origin + Scale × main position: (0, 100, 0) + 0.01 × (50, 2, -30) =
        // (0.5, 100.02, -0.3). Rotation and field of view are taken over unscaled.
        follow.Scale = 0.01f;
        follow.Origin = new Vector3(0, 100, 0);
        main.Transform.Position = new Vector3(50, 2, -30);
        main.Transform.Rotation = Rotations.Euler(10, 75, 0);
        host.Step();
        Assert.True(Vector3.Distance(new Vector3(0.5f, 100.02f, -0.3f), sky.Transform.Position) < 1e-4f, $"{sky.Transform.Position}");
        Assert.True(Quaternion.Dot(main.Transform.Rotation, sky.Transform.Rotation) > 0.99999f);
        Assert.Equal(40f, sky.FieldOfView);
    }

    [Fact]
    public void The_flare_sits_on_the_sun_and_fades_out_when_the_sun_is_behind_a_collider_or_off_screen()
    {
        using var host = new HeadlessHost();
        var cam = new SceneObject("Main") { Tag = "MainCamera" }.AddComponent<Camera>();
        var sun = new SceneObject("Sun").AddComponent<Light>();
        // The light shines towards the camera from straight ahead: the sun is in the middle of the view.
        sun.Transform.Rotation = Rotations.Euler(0, 180, 0);
        var canvas = UIFactory.CreateCanvas("Overlay");
        var glow = UIFactory.CreateImage("Flare", canvas.RectTransform, Color.White);
        var flare = glow.SceneObject.AddComponent<LensFlare>();
        flare.FadeSpeed = 5;
        // At a speed of 5 a second a full fade takes 0.2 s, so half a second reaches 1 with time
        // to spare.
        host.RunFor(0.5f);
        Assert.True(flare.SunVisible);
        Assert.Equal(1f, flare.Visibility);
        // The middle of the 450 × 975 screen.
        Assert.Equal(225f, flare.ScreenPoint.X, 1);
        Assert.Equal(487.5f, flare.ScreenPoint.Y, 1);
        Assert.True(Vector2.Distance(new Vector2(225, 487.5f), new Vector2(glow.Transform.Position.X, glow.Transform.Position.Y)) < 0.01f);

        var wall = new SceneObject("Wall").AddComponent<BoxCollider>();
        // The camera is at the origin looking along +Z, so this puts the wall across the line to
        // the sun.
        wall.Transform.Position = new Vector3(0, 0, 10);
        // One step of 0.1 s takes off 0.1 × 5 = 0.5. The 0.2 s that follow are more than the
        // remaining half needs, and visibility stops at 0.
        host.Step(0.1f);
        Assert.False(flare.SunVisible);
        Assert.Equal(0.5f, flare.Visibility, 3);     // fading, not cut
        host.RunFor(0.2f);
        Assert.Equal(0f, flare.Visibility);
        // The flare fades its image through a CanvasGroup, which the test did not add itself.
        Assert.Equal(0f, glow.SceneObject.GetComponent<CanvasGroup>()!.Alpha);

        wall.Enabled = false;
        host.RunFor(0.3f);
        Assert.Equal(1f, flare.Visibility);
        cam.Transform.Rotation = Rotations.Euler(0, 90, 0);  // the sun now far to the left, out of the view
        host.RunFor(0.3f);
        Assert.False(flare.SunVisible);
        Assert.Equal(0f, flare.Visibility);
    }

    [Fact]
    public void The_settings_switch_swaps_the_settings_while_enabled_and_puts_them_back()
    {
        using var host = new HeadlessHost();
        RenderSettings.AmbientLight = new Color(0.1f, 0.2f, 0.3f);
        var low = new SceneObject("Low Power");
        // The object is switched off before the component is added, so that its values are in
        // place by the time it is enabled and applies them.
        low.SetActive(false);
        var s = low.AddComponent<RenderSettingsSwitch>();
        s.ResolutionScale = 0.5f;
        s.AmbientLight = new Color(0.5f, 0.5f, 0.5f);
        Assert.True(RenderSettings.ContactShadows);
        low.SetActive(true);
        Assert.False(RenderSettings.ContactShadows);
        Assert.Equal(0.5f, RenderSettings.ResolutionScale);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), RenderSettings.AmbientLight);
        // Switching off the component alone, with its object still active, must restore the
        // settings too.
        s.Enabled = false;
        Assert.True(RenderSettings.ContactShadows);
        Assert.Equal(1f, RenderSettings.ResolutionScale);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), RenderSettings.AmbientLight);
        s.Enabled = true;
        // The switch is enabled again when it is destroyed, so this covers restoring on
        // destruction.
        EngineObject.DestroyImmediate(low);
        Assert.True(RenderSettings.ContactShadows);
        Assert.Equal(1f, RenderSettings.ResolutionScale);
    }

    /// <summary>
    /// From is red and To is blue. Vertical goes by v alone and horizontal by u alone, so the other
    /// coordinate is varied to show it has no effect. Diagonal takes the mean of both: (1, 0) gives
    /// 0.5, an even mix.
    /// </summary>
    [Theory]
    [InlineData(GradientDirection.Vertical, 0f, 0f, 1f, 0f)]
    [InlineData(GradientDirection.Vertical, 0.7f, 1f, 0f, 1f)]
    [InlineData(GradientDirection.Vertical, 0.2f, 0.5f, 0.5f, 0.5f)]
    [InlineData(GradientDirection.Horizontal, 0f, 0.9f, 1f, 0f)]
    [InlineData(GradientDirection.Horizontal, 1f, 0.1f, 0f, 1f)]
    [InlineData(GradientDirection.Horizontal, 0.5f, 0.3f, 0.5f, 0.5f)]
    [InlineData(GradientDirection.Diagonal, 0f, 0f, 1f, 0f)]
    [InlineData(GradientDirection.Diagonal, 1f, 1f, 0f, 1f)]
    [InlineData(GradientDirection.Diagonal, 1f, 0f, 0.5f, 0.5f)]
    public void The_gradient_runs_between_its_colours_from_end_to_end(GradientDirection dir, float u, float v, float red, float blue)
    {
        using var host = new HeadlessHost();
        var g = new SceneObject("Gradient").AddComponent<GradientImage>();
        g.From = new Color(1, 0, 0, 1);
        g.To = new Color(0, 0, 1, 1);
        g.Direction = dir;
        var c = g.ColorAt(new Vector2(u, v));
        Assert.Equal(red, c.R, 4);
        Assert.Equal(blue, c.B, 4);
    }

    [Fact]
    public void A_fade_from_the_previous_frame_starts_opaque_once_kept_and_ends_clear()
    {
        using var host = new HeadlessHost();
        PreviousFrame.FadeFrom(0.5f);
        Assert.True(PreviousFrame.KeepRequested);
        Assert.Equal(0f, PreviousFrame.Alpha);      // this frame still draws itself; the picture is kept at its end
        host.Step(0.1f);
        Assert.Equal(1f, PreviousFrame.Alpha);
        host.RunFor(0.25f, 0.05f);
        // 0.25 s of a 0.5 s fade have passed. The step that kept the picture does not count
        // towards them.
        Assert.Equal(0.5f, PreviousFrame.Alpha, 3);
        host.RunFor(0.3f, 0.05f);
        Assert.Equal(0f, PreviousFrame.Alpha);
        Assert.False(PreviousFrame.IsFading);
    }

    [Fact]
    public void With_every_frame_kept_a_fade_starts_from_the_last_drawn_picture_in_its_own_frame_and_keeps_nothing_while_it_shows()
    {
        using var host = new HeadlessHost();
        PreviousFrame.KeepEveryFrame = true;
        host.Step(0.1f);
        PreviousFrame.KeptFrame = GameTime.FrameCount; // what the desktop host notes once it has copied a drawn frame
        // This step comes after the kept frame was noted, so a recent picture exists and nothing
        // is fading: the state in which a fade can begin at once.
        host.Step(0.1f);
        Assert.True(PreviousFrame.KeepThisFrame);

        // The change of screen happens in the same frame as the call: the picture from before it covers that frame.
        new SceneObject("Switcher").AddComponent<FadeInUpdate>();
        host.Step(0.1f);
        Assert.Equal(1f, PreviousFrame.Alpha);
        Assert.False(PreviousFrame.KeepRequested);
        Assert.False(PreviousFrame.KeepThisFrame); // a frame under the overlay is not a picture to fade from
        host.RunFor(0.2f, 0.05f);
        // 0.2 s of the 0.4 s fade are gone, counted from the end of the frame that started it.
        Assert.Equal(0.5f, PreviousFrame.Alpha, 3);
        Assert.False(PreviousFrame.KeepThisFrame);
        host.RunFor(0.25f, 0.05f);
        Assert.Equal(0f, PreviousFrame.Alpha);
        Assert.False(PreviousFrame.IsFading);
        // Once the fade is over, frames are kept again and the next fade has a picture to start
        // from.
        Assert.True(PreviousFrame.KeepThisFrame);
    }

    [Fact]
    public void A_long_frame_moves_a_fade_on_by_no_more_than_a_short_one()
    {
        using var host = new HeadlessHost();
        PreviousFrame.FadeFrom(0.4f);
        host.Step(0.02f);
        Assert.Equal(1f, PreviousFrame.Alpha);
        host.Step(1f); // the thread was held a second: the fade has not run out unseen
        // The 1 s step counts only as LongestFadeStep, so the fade is still partly visible
        // afterwards.
        Assert.Equal(1f - PreviousFrame.LongestFadeStep / 0.4f, PreviousFrame.Alpha, 3);
        // Three more steps of 0.1 s, together with the capped one, use up the 0.4 s.
        host.Step(0.1f);
        host.Step(0.1f);
        host.Step(0.1f);
        Assert.Equal(0f, PreviousFrame.Alpha);
    }

    [Fact]
    public void Without_a_kept_picture_a_fade_keeps_this_frame_even_when_every_frame_is_kept()
    {
        using var host = new HeadlessHost();
        PreviousFrame.KeepEveryFrame = true;
        // No frame has been drawn or noted as kept, so there is nothing to fade from yet. The call
        // falls back to asking for this frame, and the overlay shows from the next step.
        PreviousFrame.FadeFrom(0.4f);
        Assert.True(PreviousFrame.KeepRequested);
        Assert.Equal(0f, PreviousFrame.Alpha);
        host.Step(0.1f);
        Assert.Equal(1f, PreviousFrame.Alpha);
    }

    /// <summary>
    /// Starts a fade from inside Update, so the call falls in the middle of a frame as it would in
    /// a real change of screen.
    /// </summary>
    private sealed class FadeInUpdate : Behaviour
    {
        /// <summary>
        /// Without this flag every Update would start the fade afresh and it would never run out.
        /// </summary>
        private bool _done;

        protected override void Update()
        {
            if (_done) return;
            _done = true;
            PreviousFrame.FadeFrom(0.4f);
        }
    }
}
