/*
 * Shares one SpeechFixture among the test classes that join this collection.
 */
namespace Orbisvale.ConversationServer.Tests.Speech;

[CollectionDefinition(Name)]
public sealed class SpeechCollection : ICollectionFixture<SpeechFixture>
{
    public const string Name = "native speech engines";
}
