/*
 * Checks the points, bubbles, status line and store when a message cannot be delivered, when a
 * reply breaks off, and when the input is blank. Messages go through SendTyped, which uses the
 * real input field and button, so charging is covered too. Failures come from a port nobody
 * listens on or from a scripted server that breaks its first text reply. Each test selects its
 * endpoint before loading the scene and opens the chat with the voice character asleep, so that
 * only the text exchange is measured.
 */
using System.Net;
using System.Net.Sockets;
using Grpc.Core;
using Orbisvale.App.Tests.Protocol;
using Orbisvale.Engine;
using Orbisvale.Engine.Platform;
using Orbisvale.Engine.UI;
using Orbisvale.Scripts;
using Orbisvale.Scripts.UI;
using Service;

namespace Orbisvale.App.Tests.Chat;

/// <summary>
/// Sending when the service is down or dies mid-reply, in "Demo Scene" over real gRPC: the user sees the
/// message as not delivered, gets the points back, can retry, and no fragment of a lost reply shows later.
/// </summary>
public sealed class FailedSendTests : ChatSceneTestBase
{
    private static InputQuorinText Bar => EngineObject.FindFirstObjectByType<InputQuorinText>(includeInactive: true)!;

    private static int Points => UserDataManager.Instance!.currentInteractionPoints;

    private static int Cost => InteractionsCostManager.Instance!.TextMessageCost;

    private static string Status => EngineObject.FindFirstObjectByType<ServiceStatusLabel>(includeInactive: true)!._label!.text;

    private static ChatBox Bubble(SceneObject o) => o.GetComponent<ChatBox>()!;

    /// <summary>
    /// Runs a single frame after the click, so callers see the state just after sending and must
    /// wait themselves for a reply or a failure.
    /// </summary>
    private void SendTyped(string text)
    {
        Bar._inputField!.text = text;
        Bar._button!.onClick.Invoke();
        Host.Step();
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, which is known only after Start. The listener is
    /// disposed on return, so connections to that port are then refused.
    /// </summary>
    private static int ClosedPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    [Fact]
    public void With_the_service_unreachable_a_message_shows_undelivered_costs_nothing_and_can_be_retried()
    {
        UseEndpoint($"http://127.0.0.1:{ClosedPort()}");
        LoadDemo();
        OpenTextOnly("Mia");
        int before = Points;
        // With a cost of zero, the charge and refund checks below would pass without proving
        // anything.
        Assert.True(Cost > 0);
        Assert.Equal(ServiceStatusLabel.Online, Status);

        SendTyped("Are you there?");
        // The points are taken at sending and come back only once the failure is known: with 100
        // points and a cost of 5, 95 here and 100 after the wait.
        Assert.Equal(before - Cost, Points);
        var bubble = Bubble(Assert.Single(Chat.messagesListMe));
        Assert.True(RunUntilReal(() => bubble.ShowsUndelivered), "the bubble never said the message was not delivered");

        Assert.Equal(before, Points);
        Assert.False(bubble._receivedIconImage!.SceneObject.ActiveSelf, "a read mark on a message nobody received");
        Assert.Equal(ServiceStatusLabel.Unreachable, Status);
        Assert.True(Assert.Single(Stored()).Undelivered);
        Assert.Contains("\"Undelivered\":true", File.ReadAllText(Path.Combine(DataFolder, DataManager.FileName)));
        // One line says what happened; no stack trace for a service that is down.
        Assert.DoesNotContain(LogSnapshot(), e => e.StackTrace is not null || e.Text.Contains("   at "));

        // Retry: charged again, and given back again as the service is still down.
        bubble._undeliveredButton!.onClick.Invoke();
        // No frame runs between the click and these checks, so the retry must charge and clear the
        // mark within the click itself.
        Assert.Equal(before - Cost, Points);
        Assert.False(bubble.ShowsUndelivered);
        Assert.True(RunUntilReal(() => bubble.ShowsUndelivered));
        Assert.Equal(before, Points);
        Assert.Single(Stored()); // the same message, not a second copy

        // The mark survives leaving and coming back.
        GoBack();
        OpenTextOnly("Mia");
        Assert.True(Bubble(Assert.Single(Chat.messagesListMe)).ShowsUndelivered);
    }

    [Fact]
    public void A_reply_lost_half_way_leaves_no_fragment_in_the_next_reply_and_the_points_come_back()
    {
        int call = 0;
        var server = OffMainThread(() => ScriptedQuorinServer.StartAsync(async (requests, stream, _) =>
        {
            // A voice session request is answered and left out of the count, so it cannot use up
            // the one failure meant for the first text message.
            if (ScriptedQuorinServer.IsVoiceSessionSetUp(requests))
            {
                await stream.WriteAsync(new GetResponseResponse { SessionId = "voice" });
                return;
            }
            // Handlers run on server threads, hence the interlocked count. Call 1 sends a fragment
            // and then breaks off; later calls complete.
            if (Interlocked.Increment(ref call) == 1)
            {
                await stream.WriteAsync(new GetResponseResponse { SessionId = "s1", AudioResponse = new() { TextData = "Fragment of a lost" } });
                throw new RpcException(new Status(StatusCode.Unavailable, "the service went away"));
            }
            await stream.WriteAsync(new GetResponseResponse { SessionId = "s1", AudioResponse = new() { TextData = "A whole reply." } });
        }));
        try
        {
            UseEndpoint(server.Address.ToString());
            LoadDemo();
            OpenTextOnly("Mia");
            int before = Points;

            SendTyped("first");
            var first = Bubble(Assert.Single(Chat.messagesListMe));
            Assert.True(RunUntilReal(() => first.ShowsUndelivered));
            Assert.Equal(before, Points);
            Assert.Equal(ServiceStatusLabel.Unreachable, Status);
            // Two more seconds of frames give the lost fragment time to appear, should it still be
            // queued.
            Host.RunFor(2f);
            Assert.Empty(Chat.messagesListOther);

            SendTyped("second");
            // Waits for the bubble and for the typing indicator to go; the extra half second then
            // exposes any further bubble.
            Assert.True(RunUntilReal(() => Chat.messagesListOther.Count == 1 && Host.HasQuit == false && !Indicator.SceneObject.ActiveSelf, 20));
            Host.RunFor(0.5f);
            Assert.Equal(["A whole reply."], OtherTexts());
            Assert.Equal(["first", "second", "A whole reply."], Stored().Select(m => m.MessageContent));
            // Two sends but one charge, as the first was refunded: with 100 points and a cost of
            // 5, 100, 95, 100, 95.
            Assert.Equal(before - Cost, Points);
            Assert.Equal(ServiceStatusLabel.Online, Status);
        }
        finally
        {
            // Runs even when an assertion fails, so the server does not outlive the test.
            Stop(server);
        }
    }

    [Theory]
    [InlineData("   ")]
    [InlineData(" \n\t ")]
    public void A_message_of_only_spaces_is_not_sent_and_costs_nothing(string blank)
    {
        UseEndpoint($"http://127.0.0.1:{ClosedPort()}");
        LoadDemo();
        OpenTextOnly("Mia");
        int before = Points;

        SendTyped(blank);
        // Frames run on for a while so that a message sent late would still be caught by the
        // checks below.
        Host.RunFor(1.5f);

        Assert.Equal(before, Points);
        Assert.Empty(Chat.messagesListMe);
        Assert.Empty(Stored());
    }
}
