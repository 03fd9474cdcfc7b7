/*
 * Checks that a client's cancellation reaches the reply engine and leaves the server able to
 * answer. StallingServer plugs in an engine that exposes Started and Cancelled signals, and the
 * test waits on these instead of guessing delays. The order matters: the engine has started, the
 * client cancels, the engine sees it, and then a second call is made.
 */
using Grpc.Core;
using Orbisvale.ConversationServer.Hosting;
using Orbisvale.ConversationServer.Tests.Support;
using Service;
using static Orbisvale.ConversationServer.Tests.Support.Exchange;

namespace Orbisvale.ConversationServer.Tests;

public class CancellationTests
{
    private sealed class StallingServer : ServerFixture
    {
        public StallingReplyEngine Engine { get; } = new();

        protected override void Configure(ConversationServerOptions options) => options.ReplyEngine = Engine;
    }

    [Fact]
    public async Task Cancelling_the_call_stops_the_reply_work_and_the_server_goes_on()
    {
        // Created by hand rather than as a class fixture, so the test itself must initialise it
        // and dispose of it in the finally block.
        var server = new StallingServer();
        await server.InitializeAsync();
        try
        {
            using var cts = new CancellationTokenSource();
            using var call = server.Client.GetResponse(cancellationToken: cts.Token);
            await call.RequestStream.WriteAsync(new GetResponseRequest { GetResponseConfig = server.Config() });
            await call.RequestStream.WriteAsync(Text("hello"));
            // Cancelling before the engine has started could end the call with no reply work to
            // stop, and the test would prove nothing.
            await server.Engine.Started.Task.WaitAsync(TimeSpan.FromSeconds(30));

            cts.Cancel();
            var e = await Assert.ThrowsAsync<RpcException>(() => call.ResponseStream.MoveNext(CancellationToken.None));
            Assert.Equal(StatusCode.Cancelled, e.StatusCode);
            // The status above shows only the client's side; this signal shows that the
            // cancellation arrived in the engine.
            await server.Engine.Cancelled.Task.WaitAsync(TimeSpan.FromSeconds(30));

            // The server is unharmed: a call without input still gets its closing message.
            var after = await RunAsync(server.Client, server.Config());
            Assert.Equal(GetResponseResponse.ResponseTypeOneofCase.DebugLog, Assert.Single(after).ResponseTypeCase);
        }
        finally
        {
            await server.DisposeAsync();
        }
    }
}
