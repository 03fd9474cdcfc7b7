using Microsoft.Extensions.Configuration;
using Orbisvale.Scripts;
using Orbisvale.Testing;

namespace Orbisvale.App.Tests.Protocol;

/// <summary>A headless test whose conversation endpoint points at a server of the test's choice.</summary>
public abstract class WireTestBase : HeadlessTest
{
    protected const string TestKey = "test-key-7d1c";

    /// <param name="dataFolder">A data folder that outlives the test (for reopening the app on it); null: a fresh one.</param>
    protected WireTestBase(string? dataFolder = null)
        : base(dataFolder)
    {
    }

    /// <summary>Stops a server off the main thread.</summary>
    protected static void Stop(ScriptedQuorinServer server) => Bounded.Run(() => server.DisposeAsync().AsTask(), "stopping the scripted conversation server");

    protected static void UseEndpoint(string endpoint, string? apiKey = TestKey, string? extraCaFile = null, string? recordingInPieces = null)
    {
        var settings = new Dictionary<string, string?> { [ConversationEndpoint.EndpointSetting] = endpoint };
        if (recordingInPieces is not null)
            settings[ConversationEndpoint.RecordingInPiecesSetting] = recordingInPieces;
        if (apiKey is not null)
            settings[ConversationEndpoint.ApiKeySetting] = apiKey;
        if (extraCaFile is not null)
            settings[ConversationEndpoint.ExtraCaFileSetting] = extraCaFile;
        ConversationEndpoint.Initialize(new ConfigurationBuilder().AddInMemoryCollection(settings).Build());
    }

    // The notices an endpoint set up here left behind must not show in the next test's window.
    protected override void OnHostEnding()
    {
        ConversationEndpoint.Shutdown();
        StartupNotices.Clear();
    }
}
