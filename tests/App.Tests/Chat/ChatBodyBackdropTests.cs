using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Animation;
using Orbisvale.Engine.Input;
using Orbisvale.Engine.Rendering;
using Orbisvale.Engine.UI;
using Orbisvale.Scripts;
using Orbisvale.Scripts.UI;

namespace Orbisvale.App.Tests.Chat;

/// <summary>
/// The chat's background over the character's body, and the camera that frames it, in "Demo Scene": a body
/// stands in for the fetched one in the spawner's map, as a finished instantiation leaves it.
/// </summary>
public sealed class ChatBodyBackdropTests : ChatSceneTestBase
{
    private ChatBackdrop Backdrop => Chat.GetComponent<ChatBackdrop>()!;
    private ChatBodyCamera Framing => Chat.GetComponent<ChatBodyCamera>()!;
    private static Camera MainCamera => Camera.Main!;

    /// <summary>
    /// The list the reference is taken from decides whether the object counts as a chat body or a
    /// video-call body. Entering it in the map by hand skips the fetch, and both lists must have at
    /// least one entry.
    /// </summary>
    private SceneObject PlaceBody(bool videoCall)
    {
        var fetchable = Chat.instFromFetchable!;
        var reference = (videoCall ? fetchable.videocallAssetReferences : fetchable.assetReferences)[0];
        var body = new SceneObject("Body");
        fetchable._spawnedCharacters[reference] = body;
        return body;
    }

    [Fact]
    public void A_chat_body_fades_the_backdrop_into_a_scrim_and_moves_the_camera_closer_and_back()
    {
        LoadDemo();
        var backdrop = Backdrop._backdrop!;
        var scrim = Backdrop._scrim!;
        Assert.Equal(1f, backdrop.Color.A);
        Assert.Equal(0f, scrim.Color.A);
        Assert.Equal(VideoCallBuilder.CameraSpot, MainCamera.Transform.Position);

        var body = PlaceBody(videoCall: false);
        Host.Step(0.15f);
        Assert.InRange(scrim.Color.A, 0.3f, 0.7f); // on its way: a fade, not a jump
        // The two alphas add up to 1 during the fade, so one layer gains what the other loses.
        Assert.Equal(1f, backdrop.Color.A + scrim.Color.A, 3);
        // With the 0.15 s above this makes 0.55 s, by which time both the fade and the camera's
        // move must have ended exactly on their targets.
        Host.RunFor(0.4f);
        Assert.Equal(0f, backdrop.Color.A);
        Assert.Equal(1f, scrim.Color.A);
        Assert.True(Framing.Framing);
        Assert.Equal(Framing._chatSpot, MainCamera.Transform.Position);
        // The body stands at the origin, so a shorter distance to it means a closer view.
        Assert.True(Vector3.Distance(MainCamera.Transform.Position, Vector3.Zero) < Vector3.Distance(VideoCallBuilder.CameraSpot, Vector3.Zero));

        // Hidden (back to the contacts): opaque again, and the camera where the video call expects it.
        body.SetActive(false);
        Host.RunFor(0.5f);
        Assert.Equal(1f, backdrop.Color.A);
        Assert.Equal(0f, scrim.Color.A);
        Assert.Equal(VideoCallBuilder.CameraSpot, MainCamera.Transform.Position);
    }

    [Fact]
    public void The_scrim_is_darkest_where_the_newest_bubbles_are()
    {
        LoadDemo();
        var scrim = (GradientImage)Backdrop._scrim!;
        // In these coordinates y runs downwards, from 0 at the top edge to 1 at the bottom.
        var top = scrim.ColorAt(new Vector2(0.5f, 0f));
        var bottom = scrim.ColorAt(new Vector2(0.5f, 1f));
        Assert.True(top.A < 0.5f, $"the face is hidden at the top ({top.A})");
        Assert.True(bottom.A > 0.8f, $"the bottom lets too much through for small text ({bottom.A})");
    }

    [Fact]
    public void A_video_call_body_leaves_the_chat_backdrop_and_the_camera_alone()
    {
        LoadDemo();
        PlaceBody(videoCall: true);
        Chat.VideoCallUI(true);
        Host.RunFor(0.5f);
        Assert.False(Backdrop.BodyShown);
        Assert.Equal(1f, Backdrop._backdrop!.Color.A);
        Assert.False(Framing.Framing);
        // The call raises the camera to 1.75 but leaves X and Z alone; a chat framing would have
        // moved it to another spot.
        Assert.Equal(new Vector3(VideoCallBuilder.CameraSpot.X, 1.75f, VideoCallBuilder.CameraSpot.Z), MainCamera.Transform.Position);
    }

    [Fact]
    public void Frames_are_kept_on_the_contacts_list_and_in_the_call_but_not_in_the_chat()
    {
        LoadDemo();
        // The flag follows the current screen when a frame runs, so each switch needs a step
        // before it is read.
        Host.Step();
        Assert.True(PreviousFrame.KeepEveryFrame);
        OpenTextOnly();
        Host.Step();
        Assert.False(PreviousFrame.KeepEveryFrame);
        GoBack();
        Host.Step();
        Assert.True(PreviousFrame.KeepEveryFrame);
    }

    [Fact]
    public void Entering_and_leaving_the_call_cross_fade_from_the_screen_before_and_a_repeated_switch_does_not()
    {
        LoadDemo();
        Host.Step();
        Assert.False(PreviousFrame.IsFading);

        Chat.VideoCallUI(true);
        // Headless no picture is kept yet: this frame's is asked for, and covers the next ones.
        Assert.True(PreviousFrame.KeepRequested);
        Assert.Equal(40f, MainCamera.FieldOfView);
        Host.Step(0.05f);
        // Shortly after the switch the old picture still covers the screen fully. It has gone once
        // the fade's length, with 0.1 s to spare, has passed.
        Assert.Equal(1f, PreviousFrame.Alpha);
        Host.RunFor(ChatManager.CallFadeSeconds + 0.1f);
        Assert.Equal(0f, PreviousFrame.Alpha);

        Assert.True(PreviousFrame.KeepEveryFrame); // in the call: its end fades from the picture on screen
        Chat.VideoCallUI(true); // already in the call: nothing changes on screen, nothing to fade
        Host.Step(0.05f);
        Assert.False(PreviousFrame.IsFading);
        Assert.Equal(0f, PreviousFrame.Alpha);

        Chat.VideoCallUI(false);
        Assert.Equal(60f, MainCamera.FieldOfView);
        // Leaving the call brings back the wider field of view and the lower camera height.
        Assert.Equal(1.6f, MainCamera.Transform.Position.Y, 3);
        Host.Step(0.05f);
        Assert.True(PreviousFrame.IsFading);
        Assert.Equal(1f, PreviousFrame.Alpha);
    }

    [Fact]
    public void A_chat_body_left_alone_slows_to_its_resting_pace_and_input_brings_the_full_pace_back()
    {
        LoadDemo();
        var pace = Chat.GetComponent<ChatBodyPace>()!;
        var body = PlaceBody(videoCall: false);
        var animator = new SceneObject("Skeleton", body.Transform).AddComponent<Animator>();
        var face = new SceneObject("Face", body.Transform).AddComponent<SkinnedMeshRenderer>();
        body.SetActive(false);
        Host.Step();
        body.SetActive(true);
        Host.RunFor(1f);
        Assert.False(pace.Resting);
        Assert.Equal(0f, face.RedrawRate);
        Assert.Equal(pace._activeFrameRate, animator.FrameRate);

        Host.RunFor(pace._restAfterSeconds);
        Assert.True(pace.Resting);
        Assert.Equal(pace._restingFrameRate, animator.FrameRate);
        Assert.Equal(pace._restingFrameRate, animator.PoseRate);
        Assert.Equal(pace._restingFrameRate, face.RedrawRate); // a blink no longer asks for every frame

        InputQueue.KeyTap(KeyCode.LeftShift);
        Host.Step();
        Assert.False(pace.Resting);
        Assert.Equal(pace._activeFrameRate, animator.FrameRate);
        Assert.Equal(0, animator.PoseRate);

        // A body that comes back after being hidden starts at full pace too.
        Host.RunFor(pace._restAfterSeconds + 0.5f);
        Assert.True(pace.Resting);
        body.SetActive(false);
        Host.Step();
        body.SetActive(true);
        Host.Step();
        Assert.False(pace.Resting);
        Assert.Equal(pace._activeFrameRate, animator.FrameRate);
    }
}
