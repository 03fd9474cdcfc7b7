/*
 * Starts the conversation endpoint with one part broken (key file, data folder, key, root
 * certificate or service) and checks that the app keeps running and reports the trouble. A test
 * prepares the fault on disk or on a local server, calls Initialize with in-memory settings, then
 * reads the outcome from the static ConversationEndpoint, StartupNotices and the log. Where a
 * reply or a failed call matters, it sends a message through QuorinAIService on a RecordingNpc.
 * The fault has to be in place before Initialize, because that call settles the endpoint and its
 * key.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using Microsoft.Extensions.Configuration;
using Orbisvale.ConversationServer.Hosting;
using Orbisvale.Engine.Platform;
using Orbisvale.Scripts;
using Service;

namespace Orbisvale.App.Tests.Protocol;

/// <summary>Start-up with a part that fails: the app goes on, says what happened, and trusts nothing it should not.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class StartupFailureTests : WireTestBase
{
    /// <summary>
    /// The notices are static, and two tests assert that exactly one is present, so one left by an
    /// earlier test would fail them.
    /// </summary>
    public StartupFailureTests() => StartupNotices.Clear();

    public override void Dispose()
    {
        StartupNotices.Clear();
        base.Dispose();
    }

    /// <summary>
    /// Unlike UseEndpoint it supplies no default key: a setting that is not passed is absent, which
    /// is how the key-file and data-folder tests make the endpoint find a key of its own.
    /// </summary>
    private static void Initialize(params (string Key, string? Value)[] settings) =>
        ConversationEndpoint.Initialize(new ConfigurationBuilder()
            .AddInMemoryCollection(settings.Select(s => new KeyValuePair<string, string?>(s.Key, s.Value))).Build());

    /// <summary>A reply comes through the embedded server: what still works does.</summary>
    private void AssertTheEmbeddedServerAnswers()
    {
        Assert.Equal(EndpointKind.Embedded, ConversationEndpoint.Kind);
        var npc = new RecordingNpc();
        Complete(new QuorinAIService(npc, ConversationEndpoint.ApiKey).GetResponseForMessage("Hello", false, "noah-5d1e", new ActionConfig(), 0));
        // Two writes are asked for, so a flag set to true on its first write does not yet count as
        // a reply; the last write has to be true as well.
        Assert.True(RunUntilReal(() => npc.FlagIs(true, 2)), "no reply from the embedded server");
    }

    public enum KeyFileCase { Directory, SymbolicLink, OtherUsersFile }

    [Theory]
    [InlineData(KeyFileCase.Directory)]
    [InlineData(KeyFileCase.SymbolicLink)]
    [InlineData(KeyFileCase.OtherUsersFile)]
    public void A_key_file_that_is_not_the_users_own_regular_file_is_refused_and_the_app_goes_on(KeyFileCase c)
    {
        var path = Path.Combine(DataFolder, ConversationKeyFile.FileName);
        // The planted key sits in a file outside the data folder, where a link can point to it and
        // where a change made through the link can be seen.
        var target = Path.Combine(Path.GetTempPath(), "orbisvale-key-target-" + Guid.NewGuid().ToString("N"));
        const string planted = "planted-key-0123456789abcdef";
        File.WriteAllText(target, planted);
        File.SetUnixFileMode(target, (UnixFileMode)0b110_100_100); // 0644: a link must not get it changed
        try
        {
            switch (c)
            {
                case KeyFileCase.Directory: Directory.CreateDirectory(path); break;
                case KeyFileCase.SymbolicLink: File.CreateSymbolicLink(path, target); break;
                // The copy carries the same text as the target, so its owner is what sets this
                // case apart. Giving a file to another user needs a privileged process; without
                // that right Chown fails the test here.
                case KeyFileCase.OtherUsersFile:
                    File.Copy(target, path);
                    Chown(path, 65534);
                    break;
            }

            Initialize((ConversationEndpoint.EndpointSetting, "embedded"));

            Assert.NotEqual(planted, ConversationEndpoint.ApiKey);
            Assert.True(ApiKeyPolicy.Problem(ConversationEndpoint.ApiKey) is null);
            // A start-up that followed the link to tighten the mode or write a new key would show
            // in these two checks.
            Assert.Equal((UnixFileMode)0b110_100_100, File.GetUnixFileMode(target));
            Assert.Equal(planted, File.ReadAllText(target));
            var line = Assert.Single(LogSnapshot(), e => e.Kind == LogKind.Warning && e.Text.Contains(ConversationKeyFile.FileName));
            Assert.Contains(c switch
            {
                KeyFileCase.Directory => "not a regular file",
                KeyFileCase.SymbolicLink => "symbolic link",
                _ => "another user",
            }, line.Text);
            Assert.DoesNotContain(planted, line.Text);
            // The refused file is left as it is, for the user to look at.
            Assert.True(c == KeyFileCase.Directory ? Directory.Exists(path) : File.Exists(path) || new FileInfo(path).LinkTarget is not null);
            AssertTheEmbeddedServerAnswers();
        }
        finally
        {
            File.Delete(target);
        }
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_still_starts_the_embedded_server()
    {
        // A path below a regular file cannot be created, whoever asks, so this failure does not
        // depend on the rights the tests run with.
        var blocker = Path.Combine(DataFolder, "a-file");
        File.WriteAllText(blocker, "");
        AppPaths.Override(Path.Combine(blocker, "data"));
        try
        {
            Initialize((ConversationEndpoint.EndpointSetting, "embedded"));
            Assert.NotNull(AppPaths.CreationError);
            Assert.Contains(LogSnapshot(), e => e.Kind == LogKind.Warning && e.Text.Contains("made for this run only"));
            AssertTheEmbeddedServerAnswers();
        }
        finally
        {
            // The path is static state, so the test's real folder is put back before the base
            // class tears down.
            AppPaths.Override(DataFolder);
        }
    }

    /// <summary>
    /// The keys are 9 and 15 characters long; the second is one short of the minimum of 16, so a
    /// limit that is off by one would be noticed.
    /// </summary>
    [Theory]
    [InlineData("short-key", "at least 16")]
    [InlineData("fifteen-chars-k", "at least 16")]
    public void An_embedded_server_that_cannot_start_leaves_the_app_running_with_a_notice(string key, string reason)
    {
        Initialize((ConversationEndpoint.EndpointSetting, "embedded"), (ConversationEndpoint.ApiKeySetting, key));

        Assert.Equal(EndpointKind.Refused, ConversationEndpoint.Kind);
        var notice = Assert.Single(StartupNotices.All);
        Assert.StartsWith("The conversation service could not start: ", notice);
        Assert.Contains(reason, notice);
        Assert.Contains(LogSnapshot(), e => e.Kind == LogKind.Error && e.Text.StartsWith("The conversation service could not start", StringComparison.Ordinal));
        // The characters' calls fail at once instead of waiting on a server that is not there.
        var npc = new RecordingNpc();
        var exchange = new QuorinAIService(npc, ConversationEndpoint.ApiKey).GetResponseForMessage("Hi", false, "mia-7f3a", new ActionConfig(), 0);
        Complete(exchange);
        Assert.True(exchange.IsFaulted);
    }

    /// <summary>
    /// The second case wraps its body in proper PEM marker lines, so spotting the markers is not
    /// enough to accept it.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("not a certificate")]
    public void An_extra_root_certificate_that_cannot_be_read_is_named_and_the_app_goes_on(string what)
    {
        var path = Path.Combine(DataFolder, "extra-root.pem");
        if (what != "missing")
            File.WriteAllText(path, "-----BEGIN CERTIFICATE-----\nbm90IGEgY2VydGlmaWNhdGU=\n-----END CERTIFICATE-----\n");

        Initialize((ConversationEndpoint.EndpointSetting, "https://conversation.example.com"), (ConversationEndpoint.ExtraCaFileSetting, path));

        Assert.Equal(EndpointKind.Secure, ConversationEndpoint.Kind);
        Assert.Contains(path, Assert.Single(StartupNotices.All));
        Assert.Contains(LogSnapshot(), e => e.Kind == LogKind.Error && e.Text.Contains("system's roots only"));
    }

    [Fact]
    public void A_service_that_takes_the_call_and_never_answers_fails_it_at_the_deadline_with_a_log_line()
    {
        // The script waits until the call is cancelled. With readAll false it starts on the first
        // request, so the call is taken even if the client has not finished sending.
        var server = OffMainThread(() => ScriptedQuorinServer.StartAsync((_, _, context) => Task.Delay(Timeout.Infinite, context.CancellationToken), readAll: false));
        try
        {
            Initialize((ConversationEndpoint.EndpointSetting, server.Address.ToString()), (ConversationEndpoint.ApiKeySetting, TestKey),
                (ConversationEndpoint.CallTimeoutSetting, "1"));
            var npc = new RecordingNpc();
            var clock = Stopwatch.StartNew();
            Complete(new QuorinAIService(npc, TestKey).GetResponseForMessage("Hi", false, "mia-7f3a", new ActionConfig(), 44100));
            // The deadline is 1 s; the 20 s are slack for a slow machine, not an expected
            // duration.
            Assert.True(RunUntilReal(() => LogSnapshot().Any(e => e.Text.Contains("DeadlineExceeded")), 20), "no deadline within 20 s");

            var line = Assert.Single(LogSnapshot(), e => e.Text.Contains("DeadlineExceeded"));
            Assert.Equal(LogKind.Error, line.Kind);
            Assert.Contains("within 1 s", line.Text);
            // No write of true may appear: a call that timed out must not look like a finished
            // reply.
            Assert.DoesNotContain(npc.FlagWrites, w => w.Value);
        }
        finally
        {
            Stop(server);
        }
    }

    [Fact]
    public void A_key_too_large_to_send_is_named_in_the_log_at_start_and_when_the_service_refuses_it()
    {
        // 8 * 1024 * 1024 gives the 8,388,608 characters quoted by the log line below.
        var hugeKey = new string('k', 8 * 1024 * 1024);
        var key = "real-key-" + Guid.NewGuid().ToString("N");
        var host = OffMainThread(() => ConversationServerHost.StartAsync(new ConversationServerOptions { ApiKey = key, WarmUpSpeech = false }));
        try
        {
            Initialize((ConversationEndpoint.EndpointSetting, host.Address.ToString()), (ConversationEndpoint.ApiKeySetting, hugeKey));
            Assert.Contains(LogSnapshot(), e => e.Kind == LogKind.Error && e.Text.Contains("8,388,608 characters long"));

            var npc = new RecordingNpc();
            Complete(new QuorinAIService(npc, hugeKey).GetResponseForMessage("Hi", false, "mia-7f3a", new ActionConfig(), 44100), 30);
            Assert.True(RunUntilReal(() => LogSnapshot().Any(e => e.Text.Contains("ResourceExhausted") && e.Text.Contains("refused the call")), 30));
            Assert.Contains(LogSnapshot(), e => e.Text.Contains("more than a request may carry"));
            // Sixteen k in a row stand for a piece of the huge key, so a log line quoting an
            // excerpt of that length would fail.
            Assert.DoesNotContain(LogSnapshot(), e => e.Text.Contains("kkkkkkkkkkkkkkkk") || e.Text.Contains(key));
        }
        finally
        {
            OffMainThread(async () => { await host.StopAsync(); return 0; });
        }
    }

    private static void Chown(string path, int uid)
    {
        using var p = Process.Start("chown", [uid.ToString(System.Globalization.CultureInfo.InvariantCulture), path])!;
        Bounded.WaitForExit(p, "chown");
        Assert.Equal(0, p.ExitCode);
    }
}
