/*
 * Drives the chat's input bar as a player would and follows a message from the field to its
 * results. A test calls BuildApp first, since Bar, Input and Profile come from the scene it
 * builds, then usually Open, which selects a contact and attaches a recording service. Text or
 * clicks follow, and Host.Step or Host.RunFor lets frames pass before the stored messages, the
 * service, the balance, the analytics events or the interface are compared. The later tests cover
 * the prompts panel, whose slide takes time and locks buttons meanwhile.
 */
using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.UI;
using Orbisvale.Scripts.UI;

namespace Orbisvale.App.Tests.Input;

public class InputQuorinTextTests : TextChatRig
{
    /// <summary>
    /// Seconds the panel's slide is given; the tests wait 0.05 longer so that it has ended when
    /// they look.
    /// </summary>
    private const float Slide = 0.25f;

    /// <summary>
    /// A balance equal to the cost is enough and ends at 0, one point less is refused, and a free
    /// message goes out even at 0.
    /// </summary>
    public static TheoryData<int, int, bool, int> Balances => new()
    {
        // cost, balance, sent, balance after
        { 5, 5, true, 0 },
        { 5, 4, false, 4 },
        { 5, 100, true, 95 },
        { 0, 0, true, 0 },
    };

    [Theory]
    [MemberData(nameof(Balances))]
    public void Send_button_charges_the_cost_or_refuses_and_keeps_the_text(int cost, int balance, bool sent, int after)
    {
        BuildApp();
        // Comes after BuildApp, which copies the rig's own cost of 5 into this store.
        Stores.Costs.TextMessageCost = cost;
        var service = Open("Alex");
        Profile.currentInteractionPoints = balance;
        int refusals = 0;
        Profile.PaymentRefused += _ => refusals++;

        Type("Hello there");
        Bar.SendButton.onClick.Invoke();
        // The service is read only after more than a second of frames; tests that look just at the
        // stored message wait less.
        Host.RunFor(1.2f);

        Assert.Equal(after, Profile.currentInteractionPoints);
        if (sent)
        {
            Assert.Equal([("Hello there", true)], Stored("Alex"));
            Assert.Equal(["Hello there"], service.Messages);
            Assert.Equal("", Bar.Field.text);
            Assert.Equal(0, refusals);
            // A free message still leaves one spending event, with amount 0.
            Assert.Equal([(double)cost], TextSpending());
        }
        else
        {
            Assert.Empty(Stored("Alex"));
            Assert.Empty(service.Messages);
            Assert.Equal("Hello there", Bar.Field.text);
            Assert.Equal(1, refusals);
            Assert.Empty(TextSpending());
        }
    }

    [Theory]
    [InlineData(100, 0)]
    [InlineData(0, 1)]
    public void An_empty_field_sends_and_charges_nothing_but_a_refusal_still_shows(int balance, int expectedRefusals)
    {
        BuildApp();
        Open("Alex");
        Profile.currentInteractionPoints = balance;
        int refusals = 0;
        Profile.PaymentRefused += _ => refusals++;

        Bar.SendButton.onClick.Invoke();
        Input.OnSubmit("");
        Host.Step();

        Assert.Equal(balance, Profile.currentInteractionPoints);
        Assert.Empty(Stored("Alex"));
        // Two attempts are made, by button and by OnSubmit. With 0 points each is refused against
        // the cost of 5, giving 1 * 2 = 2, so the balance is checked even though the field is
        // empty.
        Assert.Equal(expectedRefusals * 2, refusals);
    }

    [Fact]
    public void Without_an_open_chat_nothing_is_sent_or_charged()
    {
        BuildApp();
        Bar.Field.text = "Anyone?";
        Bar.SendButton.onClick.Invoke();
        Host.Step();

        Assert.Equal(Economy.InitialInteractionPoints, Profile.currentInteractionPoints);
        // With no chat open there is no single contact to look at, so the whole list is searched.
        Assert.All(Stores.Contacts.ListOfContacts.Contacts, c => Assert.Empty(c.AllMessages));
        Assert.Equal("Anyone?", Bar.Field.text);
    }

    [Fact]
    public void Enter_in_the_field_sends_like_the_button_and_leaves_the_field_ready()
    {
        BuildApp();
        var service = Open("Mia");
        Host.Step();
        Assert.True(Bar.Field.IsFocused); // opening a chat puts the caret in the field

        // Inside this class Input is the rig's property, so the engine's namespace is written in
        // full. The keys go straight to the queue because the rig's Type would activate the field
        // itself and hide a missing focus.
        Orbisvale.Engine.Input.InputQueue.Type("Good morning");
        Host.Step();
        Press(Orbisvale.Engine.Input.KeyCode.Return);
        Host.RunFor(1.1f);

        Assert.Equal([("Good morning", true)], Stored("Mia"));
        Assert.Equal(["Good morning"], service.Messages);
        Assert.Equal(Economy.InitialInteractionPoints - Economy.TextMessageCost, Profile.currentInteractionPoints);
        Assert.True(Bar.Field.IsFocused);
        Assert.Equal("", Bar.Field.text);
    }

    [Fact]
    public void A_prompt_is_sent_free_even_with_no_points_and_its_button_takes_the_used_colour()
    {
        BuildApp();
        var service = Open("Alex");
        // A typed message costs 5 and would be refused at 0, so delivery shows that the prompt
        // skips the charge.
        Profile.currentInteractionPoints = 0;
        var before = Bar.PromptButtons.Select(b => b.GetComponent<Image>()!.Color).ToArray();
        var prompt = Bar.PromptButtons[2];
        string label = prompt.GetComponentInChildren<Text>()!.text;

        OpenPanel();
        prompt.onClick.Invoke();
        Host.RunFor(1.1f);

        Assert.Equal([(label, true)], Stored("Alex"));
        Assert.Equal([label], service.Messages);
        Assert.Equal(0, Profile.currentInteractionPoints);
        Assert.Equal(Input._usedPromptColor, prompt.GetComponent<Image>()!.Color);
        for (int i = 0; i < Bar.PromptButtons.Count; i++)
            if (i != 2) Assert.Equal(before[i], Bar.PromptButtons[i].GetComponent<Image>()!.Color);
        Assert.False(Input.PromptsOpen);
        Assert.Equal("", Bar.Field.text);
        // No event at all, unlike a typed message with cost 0, which records an amount of 0.
        Assert.Empty(TextSpending());
    }

    [Fact]
    public void A_hand_typed_message_after_a_prompt_is_charged_and_recolours_no_prompt()
    {
        BuildApp();
        Open("Alex");
        OpenPanel();
        Bar.PromptButtons[0].onClick.Invoke();
        Host.RunFor(0.5f);
        // Taken after the first prompt has its used colour, so the last assertion sees only what
        // the typed message changes.
        var colours = Bar.PromptButtons.Select(b => b.GetComponent<Image>()!.Color).ToArray();
        int balance = Profile.currentInteractionPoints;

        Type("My own words");
        Bar.SendButton.onClick.Invoke();
        Host.Step();

        Assert.Equal(balance - Economy.TextMessageCost, Profile.currentInteractionPoints);
        Assert.Equal("My own words", Stored("Alex")[^1].Text);
        Assert.Equal(colours, Bar.PromptButtons.Select(b => b.GetComponent<Image>()!.Color).ToArray());
    }

    [Fact]
    public void A_long_message_grows_the_field_to_a_few_lines_and_the_limit_shows_as_it_nears()
    {
        BuildApp();
        Open("Mia");
        var growth = Bar.Field.GetComponent<MessageFieldGrowth>()!;
        float fieldHeight = Bar.Field.RectTransform.Rect.Height, barHeight = Bar.Bar.Rect.Height;
        Type("Hi");
        Host.Step();
        Assert.Equal(1, growth.Lines);
        Assert.False(growth._counter!.SceneObject.ActiveSelf);

        // Twelve times 16 characters and 11 spaces make 203; with "Hi" the field holds 205,
        // several lines but still short of where the counter appears.
        Type(string.Join(" ", Enumerable.Repeat("a few words more", 12)));
        Host.Step();
        Assert.InRange(growth.Lines, 2, MessageFieldGrowth.MaxLines);
        Assert.True(Bar.Field.RectTransform.Rect.Height > fieldHeight * 1.5f);
        Assert.True(Bar.Bar.Rect.Height > barHeight);
        Assert.False(growth._counter.SceneObject.ActiveSelf);

        Type(new string('x', 300)); // past 400 of 500 characters
        Host.Step();
        Assert.Equal(MessageFieldGrowth.MaxLines, growth.Lines);
        Assert.True(growth._counter.SceneObject.ActiveSelf);
        // 205 + 300 is 505 typed characters against a limit of 500, so the expected count comes
        // from the field's own text.
        Assert.Equal($"{Bar.Field.text.Length}/500", growth._counter.text);

        Bar.SendButton.onClick.Invoke();
        Host.RunFor(0.2f);
        Assert.Equal(1, growth.Lines);
        Assert.Equal(fieldHeight, Bar.Field.RectTransform.Rect.Height, 1);
        Assert.False(growth._counter.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_used_prompt_looks_clearly_different_from_an_unused_one()
    {
        BuildApp();
        Open("Mia");
        var unused = Bar.PromptButtons[1].GetComponent<Image>()!.Color;
        Input.PromptClicked(Bar.PromptButtons[0].GetComponentInChildren<Text>()!.text, 0);
        Host.Step();
        var used = Bar.PromptButtons[0].GetComponent<Image>()!.Color;
        // Absolute differences keep a rise in one channel from cancelling a fall in another; alpha
        // is not counted.
        float difference = Math.Abs(used.R - unused.R) + Math.Abs(used.G - unused.G) + Math.Abs(used.B - unused.B);
        Assert.True(difference > 0.15f, $"used {used} and unused {unused} differ by {difference:0.000} only");
    }

    [Fact]
    public void Editing_a_prompt_that_was_not_sent_makes_it_an_ordinary_charged_message()
    {
        BuildApp();
        // No chat open: the prompt lands in the field but goes nowhere.
        Input.PromptClicked("Tell me a story", 1);
        Assert.True(Input.PromptUsed);
        // The prompt's text stays in the field, so the words typed next are added to it.
        // PromptUsed must be false by then, and the message costs 5 like any other.
        Open("Noah");
        Type(" please");
        Assert.False(Input.PromptUsed);
        var colour = Bar.PromptButtons[1].GetComponent<Image>()!.Color;

        Bar.SendButton.onClick.Invoke();
        Host.Step();

        Assert.Equal([("Tell me a story please", true)], Stored("Noah"));
        Assert.Equal(Economy.InitialInteractionPoints - Economy.TextMessageCost, Profile.currentInteractionPoints);
        Assert.Equal(colour, Bar.PromptButtons[1].GetComponent<Image>()!.Color);
    }

    [Fact]
    public void Opening_slides_panel_bar_and_conversation_up_by_the_panel_height_and_locks_the_buttons()
    {
        BuildApp();
        Open("Luna");
        // A conversation long enough to reach the bar: it moves the whole height of the panel.
        for (int i = 0; i < 40; i++)
            Chat.AddOtherMessage($"Line {i} of a long conversation", -1);
        Host.RunFor(0.3f);
        float height = Bar.PromptsPanel.Rect.Height;
        // Both measures are taken before the click, as the later checks are offsets from the
        // resting place.
        float viewportY = Viewport.LocalPosition.Y;

        Bar.PromptsButton.onClick.Invoke();
        Host.Step();
        // The open flag is set as the slide starts, while both buttons stay locked until it ends.
        Assert.True(Input.PromptsOpen);
        Assert.False(Bar.PromptsButton.Interactable);
        Assert.False(Input._closePromptsButton!.Interactable);

        Host.RunFor(Slide + 0.05f);
        Assert.Equal(height, Bar.PromptsPanel.AnchoredPosition.Y, 2);
        Assert.Equal(Input.OriginalPosition.Y + height, Bar.Bar.AnchoredPosition.Y, 2);
        Assert.Equal(viewportY + height, Viewport.LocalPosition.Y, 2);
        Assert.True(Input._closePromptsButton.Interactable);
        Assert.True(Input._promptsButtonInsidePanel!.Interactable);
    }

    [Fact]
    public void Sending_with_the_panel_open_closes_it_and_the_conversation_moves_back()
    {
        BuildApp();
        Open("Luna");
        float viewportY = Viewport.LocalPosition.Y;
        OpenPanel();

        Type("Closing time");
        Bar.SendButton.onClick.Invoke();
        Host.Step();
        // Closing mirrors the lock but not the flag: PromptsOpen drops at the end of the slide,
        // whereas opening raises it at the start.
        Assert.False(Input._closePromptsButton!.Interactable);
        Assert.True(Input.PromptsOpen); // closing until the slide back ends

        Host.RunFor(Slide + 0.05f);
        Assert.False(Input.PromptsOpen);
        Assert.True(Bar.PromptsButton.Interactable);
        Assert.Equal(0, Bar.PromptsPanel.AnchoredPosition.Y, 2);
        Assert.Equal(Input.OriginalPosition, Bar.Bar.AnchoredPosition);
        Assert.Equal(viewportY, Viewport.LocalPosition.Y, 2);
        Assert.Equal("Closing time", Stored("Luna")[^1].Text);
    }

    [Fact]
    public void The_in_panel_button_closes_the_panel_and_a_closed_panel_takes_no_focus()
    {
        BuildApp();
        Open("Luna");
        OpenPanel();
        Assert.All(Bar.PromptButtons, b => Assert.True(b.IsInteractable()));

        Input._promptsButtonInsidePanel!.onClick.Invoke();
        Host.RunFor(Slide + 0.05f);

        Assert.False(Input.PromptsOpen);
        Assert.Equal(0, Bar.PromptsPanel.AnchoredPosition.Y, 2);
        // Below the screen the prompts are out of reach of Tab and of the pointer.
        Assert.All(Bar.PromptButtons, b => Assert.False(b.IsInteractable()));
    }

    /// <summary>
    /// Waits out the slide, during which the close button is locked. Needs a built scene and a
    /// closed panel.
    /// </summary>
    private void OpenPanel()
    {
        Bar.PromptsButton.onClick.Invoke();
        Host.RunFor(Slide + 0.05f);
        Assert.True(Input.PromptsOpen);
    }
}
