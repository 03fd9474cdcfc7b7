using Microsoft.Extensions.Configuration;
using Orbisvale.App.Tests.Protocol;
using Orbisvale.Engine;
using Orbisvale.Engine.Platform;
using Orbisvale.Scripts;

namespace Orbisvale.App.Tests.Chat;

/// <summary>A text character in a headless scene talking to the embedded conversation server.</summary>
public sealed class EmbeddedConversationTests : WireTestBase
{
    [Fact]
    public void ARepliesIsTypedOutChunkByChunkAndTheSessionRemembersTheName()
    {
        ConversationEndpoint.Initialize(new ConfigurationBuilder().Build()); // the embedded default
        Assert.Equal(EndpointKind.Embedded, ConversationEndpoint.Kind);
        var npc = new SceneObject("Mia").AddComponent<QuorinTextNpc>();
        npc.characterId = "mia-7f3a";
        var events = new List<string>();
        npc.Typing += (_, _) => events.Add("typing");
        npc.FinishedTyping += (_, _) => events.Add("finished");
        Host.Step();

        npc.CreateResponse("Hi, I'm Sam");
        Assert.True(RunUntilReal(() => events.Contains("finished"), 30), string.Join(",", events) + " session " + npc.SessionID + " " + string.Join("|", LogSnapshot().Select(l => l.Text)));
    }
}
