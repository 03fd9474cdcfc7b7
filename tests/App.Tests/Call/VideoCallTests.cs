using System.Security.Cryptography;
using System.Text;
using Orbisvale.App.Tests.Chat;
using Orbisvale.ConversationServer.Hosting;
using Orbisvale.Engine;
using Orbisvale.Engine.Audio;
using Orbisvale.Engine.Content;
using Orbisvale.Engine.Input;
using Orbisvale.Engine.UI;
using Orbisvale.Scripts;
using Orbisvale.Scripts.UI;
using Orbisvale.Testing;
using Quorin.Scripts;
using Quorin.Scripts.Utils;

namespace Orbisvale.App.Tests.Character;

/// <summary>
/// Video calls in "Demo Scene" as a user strings them together: a content host on loopback serves stand-in
/// bodies and the room, the embedded conversation server answers (or is down). Calls are started and ended
/// with the contacts list's and the call's own buttons.
/// </summary>
public sealed class VideoCallTests : ChatSceneTestBase
{
    private const string Key = "video-call-test-key-41c9";
    private readonly ContentTestHost _content;
    private ConversationServerHost? _server;

    static VideoCallTests() => ContentLoaders.Register(".body", path => SceneObject.CreateTemplate(File.ReadLines(path).First()));

    public VideoCallTests()
    {
        _content = Task.Run(ContentTestHost.StartAsync).GetAwaiter().GetResult();
        var items = new List<ContentCatalogItem>();
        foreach (var key in CharacterContentData.Load().VideoCall.Concat(CharacterContentData.Load().Chat).Append(VideoCallBuilder.RoomKey))
        {
            var bytes = Encoding.UTF8.GetBytes(key + " body\n");
            _content.Files[key + ".body"] = bytes;
            items.Add(new ContentCatalogItem { Key = key, File = key + ".body", Labels = ["characters"], Size = bytes.Length, Sha256 = Convert.ToHexStringLower(SHA256.HashData(bytes)) });
        }
        _content.Files["catalog.json"] = Encoding.UTF8.GetBytes(new ContentCatalog(items).ToJson());
        ContentDelivery.Configure(new ContentDeliveryOptions { CatalogUrl = _content.CatalogUrl, IdleTimeout = TimeSpan.FromSeconds(5) });
    }

    public override void Dispose()
    {
        foreach (var npc in EngineObject.FindObjectsByType<QuorinNPC>(includeInactive: true))
            if (npc.ListeningTask is { IsCompleted: false }) npc.StopListening();
        base.Dispose();
        if (_server is not null) Task.Run(() => _server.DisposeAsync().AsTask()).Wait();
        Task.Run(() => _content.DisposeAsync().AsTask()).Wait();
    }

    private void StartServer()
    {
        _server = OffMainThread(() => ConversationServerHost.StartAsync(new ConversationServerOptions { ApiKey = Key, WarmUpSpeech = false }));
        UseEndpoint(_server.Address.ToString(), Key);
    }

    private void Demo()
    {
        SynchronizationContext.SetSynchronizationContext(Host.Context);
        LoadDemo();
        Host.Step();
        // The intro and the day's rewards are passed, as a user does before calling anyone.
        foreach (var panel in EngineObject.FindObjectsByType<ModalFocus>())
            panel.SceneObject.SetActive(false);
        Host.Step();
    }

    private VideoCallScreen Call => EngineObject.FindFirstObjectByType<VideoCallScreen>(includeInactive: true)!;

    private string Status => Call._statusLabel!.text;

    private void StartCall(string contact = "Mia")
    {
        EngineObject.FindFirstObjectByType<ContactsList>()!.RowOf(contact)!._videoCallButton!.onClick.Invoke();
        Host.Step();
    }

    /// <summary>Starts a call and waits until its character has a session and is the one who listens.</summary>
    private QuorinNPC Connect(string contact = "Mia")
    {
        StartCall(contact);
        Assert.True(RunUntilReal(() => Call.Character is { sessionID: not (null or "-1") } npc && QuorinNPCManager.Instance?.ACTIVE_NPC == npc, 20),
            $"the call did not connect: \"{Status}\"");
        Host.Step(); // the status line follows in the next frame
        return Call.Character!;
    }

    private void End()
    {
        ChatManager.Instance!._backformVCButton!.onClick.Invoke();
        Host.Step();
    }

    private static IEnumerable<QuorinNPC> Listening() =>
        EngineObject.FindObjectsByType<QuorinNPC>(includeInactive: true).Where(n => n.isCharacterActive);

    [Fact]
    public void A_second_call_soon_after_the_first_and_after_a_text_chat_comes_alive_and_only_its_character_listens()
    {
        StartServer();
        Demo();
        var first = Connect();
        End();
        Host.RunFor(2f);
        // Within the 10 s a hidden body is kept: the same body is shown again.
        var second = Connect();
        Assert.Same(first, second);
        Assert.Equal("Connected", Status);
        End();

        // A text chat in between: its character becomes active, then the call takes the voice back.
        Open("Alex");
        GoBack();
        Host.RunFor(1f);
        var third = Connect();
        Assert.Same(first, third);
        Assert.Equal([third], Listening());
        Assert.Same(third, QuorinNPCManager.Instance!.ACTIVE_NPC);
    }

    [Fact]
    public void A_call_while_the_service_is_down_says_so_at_once_and_connects_when_it_is_back()
    {
        SynchronizationContext.SetSynchronizationContext(Host.Context);
        UseEndpoint("http://127.0.0.1:9", Key);
        Demo();
        StartCall();
        Assert.True(RunUntilReal(() => Status.StartsWith("Cannot reach Mia: the conversation service cannot be reached", StringComparison.Ordinal), 5),
            $"the call does not say the service is down: \"{Status}\"");
        // Talk says why at the press, not at the release.
        var talk = Call._talkButton!;
        talk.Press();
        Host.Step();
        Assert.StartsWith("Could not listen: the conversation service cannot be reached", Status);
        talk.Release();
        End();

        // The service comes back: the next call connects.
        StartServer();
        Connect();
        Assert.Equal("Connected", Status);
    }

    [Fact]
    public void With_no_microphone_the_call_says_so_while_talk_is_still_held()
    {
        StartServer();
        Demo();
        Connect();
        AudioDevices.Use(AudioDevices.Output, Array.Empty<IAudioCaptureDevice>());
        var talk = Call._talkButton!;
        talk.Press();
        // The request crosses loopback before the microphone is asked; the press is still held all along.
        Assert.True(RunUntilReal(() => Status.StartsWith("Could not listen", StringComparison.Ordinal), 10, 0.0001f),
            $"the held press does not say why it cannot listen: \"{Status}\"");
        Assert.True(talk.IsHeld);
        Assert.Equal("Could not listen: no microphone found", Status);
        Host.RunFor(0.5f);
        Assert.Equal("Could not listen: no microphone found", Status); // and it stays said while held
        talk.Release();
    }

    [Fact]
    public void Holding_T_in_a_call_after_a_text_chat_records_for_the_call_and_types_nothing_into_the_hidden_field()
    {
        StartServer();
        Demo();
        Open("Alex");
        Host.RunFor(0.2f);
        var field = EngineObject.FindFirstObjectByType<InputField>()!;
        Assert.True(field.IsFocused); // the chat put the caret in its field
        GoBack();
        var mia = Connect();

        InputQueue.KeyDown(KeyCode.T);
        InputQueue.Char('t');
        Host.Step();
        for (int i = 0; i < 20; i++)
        {
            InputQueue.KeyRepeat(KeyCode.T);
            InputQueue.Char('t');
            Host.Step(0.05f);
        }
        Assert.True(RunUntilReal(() => Microphone.IsRecording(null), 10, 0.0001f), "T held in the call did not record");
        Assert.Equal("", field.text);
        Assert.False(field.IsFocused);
        Assert.Equal("Listening\u2026", Status);
        InputQueue.KeyUp(KeyCode.T);
        Host.Step();
        Assert.True(RunUntilReal(() => mia.ListeningTask?.IsCompleted == true, 10), "the recording did not end with the release");
        Assert.Contains(Log, l => l.Contains("Mia is now listening", StringComparison.Ordinal));
        Assert.DoesNotContain(Log, l => l.Contains("Alex is now listening", StringComparison.Ordinal));
    }

    [Fact]
    public void Esc_in_a_call_ends_it_as_End_does()
    {
        StartServer();
        Demo();
        Connect();
        InputQueue.KeyTap(KeyCode.Escape);
        Host.Step();
        Host.Step();
        Assert.False(ChatManager.Instance!.quorinUI!.ActiveSelf);
        Assert.True(ChatManager.Instance._contactsScreen!.SceneObject.ActiveSelf);
        Assert.False(Call.Room?.ActiveSelf ?? false);
        Assert.DoesNotContain(EngineObject.FindObjectsByType<QuorinNPC>(), n => !n.textChat && n.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void Tab_walks_the_call_s_three_buttons_only()
    {
        StartServer();
        Demo();
        Connect();
        var visited = new HashSet<string>();
        for (int i = 0; i < 6; i++)
        {
            InputQueue.KeyTap(KeyCode.Tab);
            Host.Step();
            visited.Add(EventSystem.Current!.CurrentSelectedGameObject?.Name ?? "(none)");
        }
        Assert.Equal(["End Call Button", "Hands-free Button", "Talk Button"], visited.Order());
    }

    [Fact]
    public void A_call_opens_without_an_earlier_line_and_shows_the_user_s_words_before_the_answer_and_the_answer_after_it()
    {
        StartServer();
        Demo();
        var subtitles = Call.SceneObject.GetComponentsInChildren<QuorinChatUIHandler>(includeInactive: true).Single();
        StartCall();
        subtitles.SendPlayerText("an old question");
        Host.Step();
        Assert.Contains("an old question", Call._subtitle!.text);
        End();

        StartCall();
        Host.Step();
        Assert.Equal("", Call._subtitle!.text);
        subtitles.SendPlayerText("how are you");
        Host.Step();
        Assert.Contains("You</color></b> : how are you", Call._subtitle.text);
        subtitles.IsCharacterTalking = true;
        subtitles.SendCharacterText("Mia", "Fine, thanks.");
        Host.Step();
        Assert.Contains("Mia</color></b> : Fine, thanks.", Call._subtitle.text);
        // The answer has been spoken: it stays; the question does not come back over it.
        subtitles.IsCharacterTalking = false;
        Host.Step();
        Assert.Contains("Fine, thanks.", Call._subtitle.text);
    }

    [Fact]
    public void The_call_s_camera_follows_her_when_she_walks_away_and_comes_back_to_her_face()
    {
        StartServer();
        Demo();
        var mia = Connect();
        var camera = Orbisvale.Engine.Rendering.Camera.Main!;
        float AngleTo(System.Numerics.Vector3 point) =>
            QuorinHeadTracking.AngleDegrees(camera.Transform.Forward, System.Numerics.Vector3.Normalize(point - camera.Transform.Position));
        Host.RunFor(1f);
        // At rest the call looks as it always has: from its spot towards her face.
        var rest = System.Numerics.Vector3.Normalize(VideoCallBuilder.LookPoint - VideoCallBuilder.CameraSpot);
        float OffRest() => QuorinHeadTracking.AngleDegrees(camera.Transform.Forward, rest);
        Assert.True(OffRest() < 0.5f);

        // Off to the side, as a walk to the chair leaves her: she is in the middle of the view, and more of the room shows.
        mia.Transform.Position = new System.Numerics.Vector3(1.6f, 0, -1.2f);
        Host.RunFor(2f);
        Assert.True(AngleTo(mia.Transform.Position + new System.Numerics.Vector3(0, 0.9f, 0)) < 5f, "the camera does not follow her");
        Assert.True(camera.FieldOfView > 50f);
        mia.Transform.Position = System.Numerics.Vector3.Zero;
        Host.RunFor(2f);
        Assert.True(OffRest() < 0.5f, $"the view did not come back: {OffRest():0.0}° off");
        Assert.Equal(40f, camera.FieldOfView, 0.5f);
    }

    [Theory]
    [InlineData("content")]
    [InlineData("endpoint")]
    public void A_call_that_cannot_go_on_says_why_at_once(string missing)
    {
        SynchronizationContext.SetSynchronizationContext(Host.Context);
        if (missing == "endpoint") UseEndpoint("http://conversation.example.com", Key);
        else StartServer();
        if (missing == "content") ContentDelivery.Unconfigure();
        Demo();
        StartCall();
        Host.RunFor(0.5f);
        Assert.Equal(missing == "content"
            ? "Mia cannot be shown: no content host for the characters' bodies is set up (Content:CatalogUrl)."
            : "Cannot reach Mia: the conversation service's address in the settings is not accepted (Conversation:Endpoint).", Status);
        Assert.NotNull(ChatManager.Instance!._backformVCButton);
        Assert.True(ChatManager.Instance._backformVCButton!.IsActiveAndEnabled);
    }

    // In a wide window the interface is a column in the middle and the room fills the window: the loading
    // dimmer and the call's header shade cover the room's whole width (the ball beside the column too).
    [Theory]
    [InlineData("Loading Overlay")]
    [InlineData("Call Top Bar")]
    public void In_a_wide_window_the_dimmer_and_the_header_shade_span_the_whole_window(string band)
    {
        UseEndpoint("http://127.0.0.1:9");
        LoadDemo();
        EngineObject.FindFirstObjectByType<LoadingPanel>(includeInactive: true)!.SetPanelState(true);
        // Shown as in a call.
        EngineObject.FindObjectsByType<VideoCallScreen>(includeInactive: true).Single().SceneObject.SetActive(true);
        foreach (var (w, h) in new[] { (1300, 700), (450, 975), (1600, 900) })
        {
            Orbisvale.Engine.Input.Screen.SetSize(w, h);
            Host.RunFor(0.1f);
            var rect = (RectTransform)EngineObject.FindObjectsByType<RectTransform>(includeInactive: true).First(r => r.SceneObject.Name == band);
            var bounds = RectTransformUtility.ScreenBounds(rect, null);
            Assert.True(bounds.X <= 0.5f && bounds.X + bounds.Width >= w - 0.5f, $"at {w}x{h} the {band} covers only {bounds}");
        }
    }
}
