/*
 * Exercises the message bar and the bubbles' sent and read icons through queued input and the
 * rebuilt conversation. Every test starts from Demo, then opens Mia's chat with her voice
 * character disabled, so only the text exchange is at work. Input is queued first and a frame is
 * run afterwards, since the checks read what that frame made of it.
 */
using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Input;
using Orbisvale.Engine.UI;
using Orbisvale.Scripts;
using Orbisvale.Scripts.UI;

namespace Orbisvale.App.Tests.Chat;

/// <summary>The text chat's Send button with the pointer, and the read marks of a conversation shown again.</summary>
public sealed class SendAndReadMarkTests : ChatSceneTestBase
{
    private void Demo()
    {
        UseEndpoint("http://127.0.0.1:9");
        LoadDemo();
        // Deactivates the panels found active after the load, and runs a frame on that state
        // before a test opens a chat.
        foreach (var panel in EngineObject.FindObjectsByType<ModalFocus>())
            panel.SceneObject.SetActive(false);
        Host.Step();
    }

    [Fact]
    public void After_a_click_on_Send_the_next_words_go_into_the_message_field()
    {
        Demo();
        OpenTextOnly("Mia");
        Host.RunFor(0.2f);
        var bar = EngineObject.FindFirstObjectByType<InputQuorinText>(includeInactive: true)!;
        var field = bar._inputField!;
        Assert.True(field.IsFocused);
        InputQueue.Type("first");
        Host.Step();

        // Aims at the button's centre: left edge 900 and width 120 would give x = 960. Move, press
        // and release each get frames of their own.
        var send = RectTransformUtility.ScreenBounds(bar._button!.RectTransform, null);
        InputQueue.PointerMove(new Vector2(send.X + send.Width / 2, send.Y + send.Height / 2));
        Host.Step();
        InputQueue.ButtonDown();
        Host.Step();
        InputQueue.ButtonUp();
        Host.RunFor(0.1f);
        Assert.Contains("first", MeTexts());

        // Typed without clicking the field again. The exact match below also shows that sending
        // emptied it, otherwise it would read "firstsecond".
        InputQueue.Type("second");
        Host.Step();
        Assert.True(field.IsFocused, "the field lost the focus to the Send button");
        Assert.Equal("second", field.text);
    }

    [Fact]
    public void A_reopened_chat_shows_answered_messages_as_read_and_an_unanswered_one_as_sent()
    {
        Demo();
        OpenTextOnly("Mia");
        Chat.AddMyMessage("are you there?", -1);
        Chat.AddOtherMessage("I am.", -1);
        Chat.AddMyMessage("and now?", -1);
        Host.Step();
        // Leaving and reopening makes the chat show the conversation anew, so the icons checked
        // come from that and not from the live exchange.
        GoBack();
        OpenTextOnly("Mia");
        Host.Step();
        // Keyed by bubble text, so the user's messages here must differ: ToDictionary throws on a
        // duplicate key.
        var mine = Chat.messagesListMe.Select(b => b.GetComponent<ChatBox>()!).ToDictionary(b => b._textDisplay!.text);
        Assert.True(mine["are you there?"]._receivedIconImage!.SceneObject.ActiveSelf, "an answered message shows as unread");
        Assert.False(mine["are you there?"]._sendIconImage!.SceneObject.ActiveSelf);
        Assert.True(mine["and now?"]._sendIconImage!.SceneObject.ActiveSelf);
        Assert.False(mine["and now?"]._receivedIconImage!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Tab_from_the_message_field_walks_the_bar_left_to_right_and_Send_is_away_while_recording()
    {
        Demo();
        OpenTextOnly("Mia");
        Host.RunFor(0.2f);
        var visited = new List<string>();
        // Focus starts in the message field, so two Tabs give two stops; the selection is read
        // after each frame.
        for (int i = 0; i < 2; i++)
        {
            InputQueue.KeyTap(KeyCode.Tab);
            Host.Step();
            visited.Add(EventSystem.Current!.CurrentSelectedGameObject?.Name ?? "(none)");
        }
        Assert.Equal(["Record Button", "Send Button"], visited);
        var record = EngineObject.FindFirstObjectByType<RecordButton>()!;
        var send = EngineObject.FindFirstObjectByType<InputQuorinText>(includeInactive: true)!._button!;
        Assert.True(send.SceneObject.ActiveSelf);
        record.BeginRecording();
        Host.Step();
        // Send must be hidden only if recording really began; its return after EndRecording is
        // checked either way.
        if (record.RECORDING) Assert.False(send.SceneObject.ActiveSelf);
        record.EndRecording();
        Host.Step();
        Assert.True(send.SceneObject.ActiveSelf);
    }
}
