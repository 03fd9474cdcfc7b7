/*
 * Exercises QuorinChatUIHandler in its three UIType modes by sending it player and character lines
 * and reading the resulting text, entries and panel alpha. Panel builds the interface and fills
 * _ui and _line, so each test calls it first. Chat log entries are checked straight after sending,
 * whereas the subtitle and question-and-answer texts are read after a Host.Step, which refreshes
 * them. The fades are started through HandleActiveNPCChanged and followed with Host.RunFor.
 */
using Orbisvale.Engine;
using Orbisvale.Engine.UI;
using Quorin.Scripts;
using Quorin.Scripts.Utils;

namespace Orbisvale.App.Tests.Character;

/// <summary>The three presentations of what is said, the fades, and a misconfigured list.</summary>
public sealed class SubtitleTests : HeadlessTest
{
    private QuorinChatUIHandler _ui = null!;
    /// <summary>
    /// Serves as the handler's player text field. In subtitle mode the character's line appears
    /// here as well, so that test reads both speakers from it.
    /// </summary>
    private Text _line = null!;

    private void Panel(UIType type)
    {
        LoadScene(() =>
        {
            new SceneObject("Manager").AddComponent<QuorinNPCManager>();
            var canvas = UIFactory.CreateCanvas();
            var panel = UIFactory.CreateRect("Subtitles", canvas.Transform);
            // The panel stays inactive while its parts are added and set, and is activated last,
            // so the handler is first enabled with its mode, text fields and character list in
            // place.
            panel.SceneObject.SetActive(false);
            panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0;
            if (type == UIType.ChatBox)
            {
                // first child → scroll view → viewport → content (the panel) → line template
                var scroll = UIFactory.CreateScrollView("Chat Scroll", UIFactory.CreateRect("Holder", panel));
                var template = UIFactory.CreateText("Line", scroll.Content!, "");
                template.SceneObject.SetActive(false);
            }
            _line = UIFactory.CreateText("Line Field", canvas.Transform, "");
            _ui = panel.SceneObject.AddComponent<QuorinChatUIHandler>();
            _ui.uIType = type;
            _ui.playerTextField = _line;
            _ui.characterTextField = UIFactory.CreateText("Character Field", canvas.Transform, "");
            // Mia is the only listed character. Her pure red becomes the #FF0000 expected in the
            // labels, and the last test depends on Noah not being listed.
            _ui.characters.Add(new QuorinChatUIHandler.Character { characterName = "Mia", CharacterTextColor = new Color(1, 0, 0) });
            panel.SceneObject.SetActive(true);
        });
    }

    /// <summary>
    /// Consecutive lines from one character are joined with a space into the same entry, and the
    /// label shows the joined text.
    /// </summary>
    [Fact]
    public void In_the_chat_log_two_character_lines_form_one_entry()
    {
        Panel(UIType.ChatBox);
        _ui.SendCharacterText("Mia", "Hello");
        _ui.SendCharacterText("Mia", "there");
        var entry = Assert.Single(_ui._messageList);
        Assert.Equal("<b><color=#FF0000>Mia</color></b>: Hello there", entry.TextObject!.text);
    }

    /// <summary>
    /// The user's lines are joined in the entry's Text just as a character's are, but the label is
    /// replaced by the newest line. The two are therefore checked separately.
    /// </summary>
    [Fact]
    public void Two_user_lines_form_one_entry_whose_label_shows_only_the_latest()
    {
        Panel(UIType.ChatBox);
        _ui.SendPlayerText("I want");
        _ui.SendPlayerText("I want tea");
        var entry = Assert.Single(_ui._messageList);
        Assert.Equal("I want I want tea", entry.Text);
        Assert.Equal("<b><color=#FFFFFF>Player</color></b>: I want tea", entry.TextObject!.text);
    }

    [Fact]
    public void The_log_keeps_the_newest_25_entries()
    {
        Panel(UIType.ChatBox);
        for (int i = 0; i < 26; i++)
        {
            // The speakers alternate because consecutive lines of one speaker would merge into one
            // entry. The 26 sends thus make 26 entries; "question 0" is dropped and "answer 1"
            // becomes the first.
            if (i % 2 == 0) _ui.SendPlayerText("question " + i);
            else _ui.SendCharacterText("Mia", "answer " + i);
        }
        Assert.Equal(QuorinChatUIHandler.MAX_MESSAGE, _ui._messageList.Count);
        Assert.Equal("answer 1", _ui._messageList[0].Text);
    }

    [Fact]
    public void A_subtitle_of_only_spaces_shows_nothing_while_the_character_talks_and_the_user_line_otherwise()
    {
        Panel(UIType.Subtitle);
        _ui.SendPlayerText("pick up the ball");
        Host.Step();
        Assert.Equal("<b><color=#FFFFFF>Player</color></b> : pick up the ball", _line.text);
        // Three spaces trim to nothing, and the result must be a wholly empty line, without even
        // the speaker's label. Before this, with nobody talking, the user's line was shown.
        _ui.SendCharacterText("Mia", "   ");
        _ui.IsCharacterTalking = true;
        Host.Step();
        Assert.Equal("", _line.text);
        _ui.SendCharacterText("Mia", " Sure! ");
        Host.Step();
        Assert.Equal("<b><color=#FF0000>Mia</color></b> : Sure!", _line.text);
    }

    /// <summary>
    /// Each side has its own field in this mode, so both lines are visible at once. The marker is
    /// switched in the frame after IsPlayerTalking changes, hence a step before each check.
    /// </summary>
    [Fact]
    public void Question_and_answer_show_both_trimmed_lines_with_their_speakers_and_the_marker_follows_the_user_talking()
    {
        Panel(UIType.QuestionAnswer);
        var marker = new SceneObject("Marker");
        _ui.playerTalkingMarker = marker;
        _ui.SendPlayerText("  I want tea ");
        _ui.SendCharacterText("Mia", " Here you are ");
        _ui.IsPlayerTalking = true;
        Host.Step();
        Assert.Equal("<b><color=#FFFFFF>Player</color></b> : I want tea", _line.text);
        Assert.Equal("<b><color=#FF0000>Mia</color></b> : Here you are", _ui.characterTextField!.text);
        Assert.True(marker.ActiveSelf);
        _ui.IsPlayerTalking = false;
        Host.Step();
        Assert.False(marker.ActiveSelf);
    }

    [Fact]
    public void A_character_in_a_text_chat_does_not_fade_the_panel_in()
    {
        Panel(UIType.Subtitle);
        var group = _ui.GetComponent<CanvasGroup>()!;
        var mia = new SceneObject("Mia").AddComponent<QuorinNPC>();
        mia.characterName = "Mia";
        mia.SetTextChatTrue();
        mia.Enabled = false;
        _ui.HandleActiveNPCChanged(mia);
        // The next test finds the panel fully visible after this same 0.6 s, so an alpha still at
        // 0 means that no fade was started.
        Host.RunFor(0.6f);
        Assert.Equal(0f, group.Alpha);
    }

    /// <summary>
    /// Mia is disabled because only her name and her mode matter to the handler.
    /// </summary>
    [Fact]
    public void The_panel_fades_in_for_a_character_and_out_over_one_and_a_half_seconds_without_one()
    {
        Panel(UIType.Subtitle);
        var group = _ui.GetComponent<CanvasGroup>()!;
        var mia = new SceneObject("Mia").AddComponent<QuorinNPC>();
        mia.characterName = "Mia";
        mia.Enabled = false;
        _ui.HandleActiveNPCChanged(mia);
        Host.RunFor(0.6f);
        Assert.Equal(1f, group.Alpha);
        _ui.HandleActiveNPCChanged(null);
        Host.RunFor(0.75f);
        // Halfway through the 1.5 s fade the alpha should be near 0.5; the range allows for frame
        // steps. The further 0.85 s makes 1.6 s in all, just past the end.
        Assert.InRange(group.Alpha, 0.4f, 0.6f);
        Host.RunFor(0.85f);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void A_character_missing_from_the_list_is_logged_and_never_thrown_out_of_the_event()
    {
        Panel(UIType.Subtitle);
        var noah = new SceneObject("Noah").AddComponent<QuorinNPC>();
        noah.characterName = "Noah";
        noah.Enabled = false;
        // The change goes through the manager and so reaches the handler by its event, not by a
        // direct call as in the fade tests. An exception in the handler would come out of
        // ChangeActiveNPC, where Record.Exception catches it.
        var manager = QuorinNPCManager.Instance!;
        var ex = Record.Exception(() => manager.ChangeActiveNPC(noah));
        Assert.Null(ex);
        _ui.SendCharacterText("Noah", "hi");
        Assert.Contains(Log, l => l.Contains("No character found with name Noah", StringComparison.Ordinal));
        Assert.Contains(Log, l => l.Contains("No character found named Noah", StringComparison.Ordinal));
    }
}
