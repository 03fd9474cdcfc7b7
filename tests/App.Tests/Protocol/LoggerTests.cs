using Orbisvale.App.Tests.Data;
using Orbisvale.Engine.Platform;
using Quorin.Scripts.Utils;
using static Quorin.Scripts.Utils.Logger;

namespace Orbisvale.App.Tests.Protocol;

public sealed class LoggerTests : HeadlessTest
{
    private readonly List<LogEntry> _entries = new();

    public LoggerTests()
    {
        EngineLog.MessageLogged += Capture;
    }

    public override void Dispose()
    {
        EngineLog.MessageLogged -= Capture;
        Resources.Unregister(LoggerConfig.SettingsPath);
        base.Dispose();
    }

    private void Capture(LogEntry e)
    {
        lock (_entries) _entries.Add(e);
    }

    /// <summary>Settings with only the named switches on.</summary>
    private static void Switches(params string[] on)
    {
        var settings = new LoggerSettings();
        foreach (var f in typeof(LoggerSettings).GetFields()) f.SetValue(settings, on.Contains(f.Name));
        Resources.Register(LoggerConfig.SettingsPath, settings);
    }

    private LogEntry[] Entries()
    {
        lock (_entries) return _entries.Where(e => e.Text.StartsWith("<color=", StringComparison.Ordinal)).ToArray();
    }

    private static string Body(LogEntry e) => e.Text[..(e.Text.IndexOf("</color>", StringComparison.Ordinal) + "</color>".Length)];

    public static TheoryData<string, string, Action, LogKind?, string?> Cases => new()
    {
        { "JSON text is not formatted", "lipSyncInfo", () => Info("{\"a\": {1}}", LogCategory.LipSync), LogKind.Info,
            "<color=grey>[Info][LipSync]: {\"a\": {1}}</color>" },
        { "debug while its switch is off", "characterResponseInfo", () => DebugLog("x {0}", LogCategory.Character, 5), null, null },
        { "debug with its switch on", "characterResponseDebug", () => DebugLog("x {0}", LogCategory.Character, 5), LogKind.Info,
            "<color=cyan>[Debug][Character]: x 5</color>" },
        { "an error's category decides", "characterResponseException", () => Exception(new InvalidOperationException("boom"), LogCategory.Actions), null, null },
        { "an Exception is an error entry", "actionsException", () => Exception("failed {0}", LogCategory.Actions, "call"), LogKind.Error,
            "<color=orange>[Exception][Actions]: failed call</color>" },
        { "Warn is a warning", "lipSyncWarning", () => Warn("late by {0} ms", LogCategory.LipSync, 40), LogKind.Warning,
            "<color=yellow>[Warning][LipSync]: late by 40 ms</color>" },
        { "Error", "characterResponseError", () => Error((object)"plain {text}", LogCategory.Character), LogKind.Error,
            "<color=red>[Error][Character]: plain {text}</color>" },
        { "stray braces are written unformatted", "characterResponseInfo", () => Info("she said } then {0", LogCategory.Character, 1), LogKind.Info,
            "<color=grey>[Info][Character]: she said } then {0</color>" },
        { "doubled braces of a pattern become one", "characterResponseInfo", () => Info("value {{0}} is {0}", LogCategory.Character, 7), LogKind.Info,
            "<color=grey>[Info][Character]: value {0} is 7</color>" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Writes_a_message_only_when_its_switch_is_on_formatted_coloured_and_at_its_severity(
        string situation, string switchOn, Action log, LogKind? kind, string? text)
    {
        Switches(switchOn);
        log();
        var entries = Entries();
        if (kind is null)
        {
            Assert.Empty(entries);
            return;
        }
        var entry = Assert.Single(entries);
        Assert.Equal(kind, entry.Kind);
        Assert.Equal(text, Body(entry));
        Assert.NotNull(situation);
    }

    [Fact]
    public void The_line_names_the_calling_method_its_line_and_file_outside_the_markup()
    {
        Switches("characterResponseInfo");
        Info("Mia is now listening", LogCategory.Character);
        var entry = Assert.Single(Entries());
        var location = entry.Text[Body(entry).Length..];
        Assert.Matches(@"^\n\[Stack Trace - Method: The_line_names_the_calling_method_its_line_and_file_outside_the_markup, at Line: [1-9]\d* in File: LoggerTests\.cs\]$", location);
    }

    [Fact]
    public void An_error_is_logged_with_its_type_message_and_stack_and_its_braces_survive()
    {
        Switches("actionsException");
        try { throw new InvalidOperationException("bad {state}"); }
        catch (InvalidOperationException e) { Exception(e, LogCategory.Actions); }
        var entry = Assert.Single(Entries());
        Assert.StartsWith("<color=orange>[Exception][Actions]: InvalidOperationException: bad {state}\n   at ", entry.Text);
    }

    [Theory]
    [InlineData(7, 0)]
    [InlineData(-1, 1)]
    [InlineData(1, 9)]
    public void A_level_or_category_outside_the_enumerations_is_never_logged(int level, int category)
    {
        Switches(typeof(LoggerSettings).GetFields().Select(f => f.Name).ToArray());
        Assert.False(ShouldLog((LogLevel)level, (LogCategory)category));
        Assert.True(ShouldLog(LogLevel.Info, LogCategory.Actions));
    }

    [Fact]
    public void Many_threads_log_at_once_from_the_first_use_on_and_every_line_arrives_whole()
    {
        Switches("characterResponseInfo", "lipSyncWarning");
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                if (i % 2 == 0) Info("thread {0} line {1}", LogCategory.Character, t, i);
                else Warn("thread {0} line {1}", LogCategory.LipSync, t, i);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => Bounded.Join(t, "a logging thread"));
        var entries = Entries();
        Assert.Equal(1600, entries.Length);
        Assert.Equal(1600, entries.Select(e => Body(e)).Distinct().Count());
        Assert.All(entries, e => Assert.Matches(@"^<color=(grey|yellow)>\[(Info\]\[Character|Warning\]\[LipSync)\]: thread \d line \d+</color>\n\[Stack Trace", e.Text));
    }

    [Fact]
    public void The_shipped_settings_log_info_warnings_and_errors_but_not_debug()
    {
        Resources.Unregister(LoggerConfig.SettingsPath);
        Assert.True(LoggerConfig.CharacterLogInfo && LoggerConfig.LipSyncLogWarning && LoggerConfig.ActionsLogError && LoggerConfig.CharacterLogException);
        Assert.False(LoggerConfig.CharacterLogDebug || LoggerConfig.LipSyncLogDebug || LoggerConfig.ActionsLogDebug);
        Assert.DoesNotContain(Log, l => l.Contains("not found"));
    }

    [Fact]
    public void The_log_file_keeps_the_markup_and_the_location_as_written()
    {
        Switches("characterResponseInfo");
        Info("hello {0}", LogCategory.Character, "Mia");
        var path = EngineLog.LogFilePath ?? Path.Combine(DataFolder, "Logs", "orbisvale.log");
        EngineLog.CloseFile();
        var file = File.ReadAllText(path);
        Assert.Contains("[Info] <color=grey>[Info][Character]: hello Mia</color>\n[Stack Trace - Method: The_log_file_keeps", file);
    }
}
