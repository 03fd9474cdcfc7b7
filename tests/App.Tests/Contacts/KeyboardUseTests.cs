using Orbisvale.Scripts.UI;
using Orbisvale.Scripts;
using Orbisvale.App.Tests.Input;
using Orbisvale.Engine;
using Orbisvale.Engine.Input;
using Orbisvale.Engine.UI;

namespace Orbisvale.App.Tests.Contacts;

/// <summary>The text chat without a mouse: Tab, Shift+Tab, Enter and Esc.</summary>
public class KeyboardUseTests : TextChatRig
{
    private static EventSystem Focus => EventSystem.Current!;

    private SceneObject? Focused => Focus.CurrentSelectedGameObject;

    private SceneObject RowButton(string name) => Row(name)._contactButton!.SceneObject;

    [Fact]
    public void Tab_and_shift_tab_move_a_visible_focus_over_the_header_s_buttons_and_the_rows_only()
    {
        BuildApp();
        Host.Step();

        // The room button and the points counter in the header come first, then the rows.
        Press(KeyCode.Tab);
        Assert.True(Focus.FocusVisible);
        Assert.Equal("Room Button", Focused!.Name);
        Press(KeyCode.Tab);
        Assert.Equal(Contacts.CounterSlot, Focused!.Transform.Parent);
        Press(KeyCode.Tab);
        Assert.Equal(RowButton("Mia"), Focused);
        Press(KeyCode.Tab);
        Assert.Equal(RowButton("Alex"), Focused);
        Press(KeyCode.Tab);
        Press(KeyCode.Tab);
        Assert.Equal(RowButton("Luna"), Focused);
        Press(KeyCode.Tab, shift: true);
        Assert.Equal(RowButton("Noah"), Focused);

        // Nothing of the chat screen under the list is reachable.
        var visited = new HashSet<SceneObject>();
        for (int i = 0; i < 12; i++)
        {
            Press(KeyCode.Tab);
            visited.Add(Focused!);
        }
        Assert.All(visited, o => Assert.True(o.Transform.IsChildOf(Contacts.Screen), o.Name + " is not on the contacts screen"));
    }

    // The download offer covers the contacts: Tab walks its own buttons only (never the Room button behind
    // it), and Enter acts on the focused one of them, never opening the room.
    [Fact]
    public void On_the_download_offer_tab_stays_on_its_buttons_and_enter_never_opens_the_room()
    {
        StartupNotices.Clear();
        SceneObject offer = null!;
        LoadScene(() =>
        {
            var app = DemoScene.Build(withPanels: true);
            Contacts = app.Contacts;
            offer = app.Canvas.Transform.Find("Download Screen")!.SceneObject;
        });
        // Only the offer is up (no intro, no rewards).
        foreach (var panel in EngineObject.FindObjectsByType<ModalFocus>())
            if (panel.SceneObject != offer) panel.SceneObject.SetActive(false);
        offer.SetActive(true);
        Host.Step();
        var room = Contacts.Screen.SceneObject.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.SceneObject.Name == "Room Button");
        Assert.True(room.IsActiveAndEnabled); // behind the offer, still there

        var visited = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            Press(KeyCode.Tab);
            Assert.True(Focused is not null && Focused.Transform.IsChildOf(offer.Transform), $"Tab {i + 1} left the offer: {Focused?.Name ?? "nothing"}");
            visited.Add(Focused!.Name);
        }
        Assert.Equal(["Download Button", "Later Button"], visited.Distinct().Order());

        // Enter on the focused button: the offer's own action; the scene stays, the room does not open.
        while (Focused!.Name != "Later Button") Press(KeyCode.Tab);
        var scene = SceneManager.GetActiveScene().Name;
        Press(KeyCode.Return);
        Host.Step();
        Assert.False(offer.ActiveSelf, "Enter on Later did not close the offer");
        Assert.Equal(scene, SceneManager.GetActiveScene().Name);
        Assert.NotEqual(RoomScene.Name, scene);
    }

    [Fact]
    public void Enter_opens_the_focused_contact_and_the_caret_waits_in_the_message_field()
    {
        BuildApp();
        Host.Step();
        Press(KeyCode.Tab); // the room button
        Press(KeyCode.Tab); // the points counter
        Press(KeyCode.Tab);
        Press(KeyCode.Tab);

        Press(KeyCode.Return);
        AttachService();

        Assert.False(Contacts.Screen.SceneObject.ActiveSelf);
        Assert.Equal("Alex", Stores.Contacts.CurrentContact);
        Assert.Equal("Alex", Header.Header._contactName!.text);
        Assert.True(Bar.Field.IsFocused);
        Assert.Equal("", Bar.Field.text); // the Enter that opened the chat did not reach the field

        InputQueue.Type("Hi Alex");
        Host.Step();
        Press(KeyCode.Return);
        Host.Step();
        Assert.Equal([("Hi Alex", true)], Stored("Alex"));
        Assert.True(Bar.Field.IsFocused);
    }

    [Fact]
    public void Esc_leaves_the_chat_like_the_back_button_even_from_the_field_and_the_draft_stays_with_its_contact()
    {
        BuildApp();
        Host.Step();
        Open("Noah");
        Host.Step();
        Type("Half a tho");
        Assert.True(Bar.Field.IsFocused);

        Press(KeyCode.Escape);
        Host.Step();
        Assert.False(Bar.Field.IsFocused);
        Assert.True(Contacts.Screen.SceneObject.ActiveSelf);
        Assert.Null(NPCTextManager.instance!.CURRENT_NPC);
        Assert.Empty(Chat.messagesListMe);
        Assert.Empty(Stored("Noah"));
        Assert.Equal(RowButton("Noah"), Focused);

        // Esc on the contacts list does not open or close anything.
        Press(KeyCode.Escape);
        Assert.True(Contacts.Screen.SceneObject.ActiveSelf);

        // Another chat starts with an empty field; Noah's still holds what was typed.
        Open("Alex");
        Host.Step();
        Assert.Equal("", Bar.Field.text);
        Press(KeyCode.Escape);
        Host.Step();
        Open("Noah");
        Host.Step();
        Assert.Equal("Half a tho", Bar.Field.text);
    }

    [Fact]
    public void Esc_with_the_prompts_open_closes_them_first()
    {
        BuildApp();
        Host.Step();
        Open("Luna");
        Host.Step();
        Press(KeyCode.Tab, shift: true); // from the field to the prompts button
        Assert.Equal(Bar.PromptsButton.SceneObject, Focused);
        Press(KeyCode.Return);
        Host.RunFor(0.3f);
        Assert.True(Input.PromptsOpen);

        Assert.Equal(Bar.PromptButtons[0].SceneObject, Focused); // opened from the keyboard: focus moved in

        Press(KeyCode.Escape);
        Host.RunFor(0.3f);

        Assert.False(Input.PromptsOpen);
        Assert.False(Contacts.Screen.SceneObject.ActiveSelf);
        Assert.Equal(Bar.Field.SceneObject, Focused);
    }

    [Fact]
    public void A_prompt_can_be_chosen_and_sent_with_the_keyboard()
    {
        BuildApp();
        Host.Step();
        Open("Mia");
        Host.Step();
        Bar.Field.DeactivateInputField();
        Focus.SetSelectedGameObject(Bar.PromptsButton.SceneObject);
        Press(KeyCode.Tab, shift: true);
        Press(KeyCode.Tab); // back on the prompts button, focus shown

        Press(KeyCode.Return);
        Host.RunFor(0.3f);
        Assert.Equal(Bar.PromptButtons[0].SceneObject, Focused);

        Press(KeyCode.Tab);
        Assert.Equal(Bar.PromptButtons[1].SceneObject, Focused);
        Press(KeyCode.Return);
        Host.RunFor(0.3f);

        string label = Bar.PromptButtons[1].GetComponentInChildren<Text>()!.text;
        Assert.Equal([(label, true)], Stored("Mia"));
        Assert.False(Input.PromptsOpen);
        Assert.Equal(Bar.Field.SceneObject, Focused);
    }
}
