/*
 * Follows the hint panel through opening, writing in, leaving and reopening chats, to show that it
 * depends on whether the open contact has messages. Luna gets one and Noah none, so switching
 * between them must toggle the panel.
 */
using Orbisvale.Engine;
using Orbisvale.Scripts.UI;

namespace Orbisvale.App.Tests.Chat;

public sealed class EmptyChatHintTests : ChatSceneTestBase
{
    /// <summary>
    /// Inactive objects are included so that the lookup does not depend on the hint being shown.
    /// </summary>
    private static EmptyChatHint Hint => EngineObject.FindFirstObjectByType<EmptyChatHint>(includeInactive: true)!;

    [Fact]
    public void A_new_chat_says_who_it_is_and_how_to_begin_until_the_first_message()
    {
        UseEndpoint("http://127.0.0.1:9");
        LoadDemo();
        Assert.False(Hint._panel!.ActiveInHierarchy); // no chat open yet

        Open("Luna");
        Host.Step();
        Assert.True(Hint._panel!.ActiveInHierarchy);
        Assert.Contains("Luna", Hint._title!.text);
        Assert.Contains("✦", Hint._line!.text);

        Chat.AddMyMessage("Hi Luna", -1);
        Host.Step();
        Assert.False(Hint._panel.ActiveSelf);

        GoBack();
        Open("Noah");
        Host.Step();
        Assert.True(Hint._panel.ActiveSelf);
        Assert.Contains("Noah", Hint._title.text);

        GoBack();
        Open("Luna"); // has a message now
        Host.Step();
        Assert.False(Hint._panel.ActiveSelf);
    }
}
