using Orbisvale.App.Tests.Protocol;
using Orbisvale.Engine;
using Orbisvale.Engine.Timing;
using Orbisvale.Scripts;
using Orbisvale.Scripts.UI;
using Service;

namespace Orbisvale.App.Tests.Chat;

/// <summary>"Demo Scene" in a headless host: the chat screen, its pool, the store and the registry.</summary>
public abstract class ChatSceneTestBase(string? dataFolder = null) : WireTestBase(dataFolder)
{
    protected ChatManager Chat => ChatManager.Instance ?? throw new InvalidOperationException("no chat screen");

    protected TypingInformation Indicator => EngineObject.FindFirstObjectByType<TypingInformation>(includeInactive: true)!;

    protected void LoadDemo()
    {
        DemoScene.Register();
        Host.LoadScene(DemoScene.Name);
        Host.Step();
    }

    /// <summary>Opens a contact's chat as the contacts list does and runs the frame that starts its character.</summary>
    protected QuorinTextNpc Open(string contact = "Mia")
    {
        EngineObject.FindFirstObjectByType<ContactsList>()!.RowOf(contact)!._contactButton!.onClick.Invoke();
        Host.Step();
        var npc = NPCTextManager.instance!.CURRENT_NPC!;
        // The character's voice sets up its session when it starts; that call is over before the test goes
        // on, so that no answer to it arrives after the test's last frame.
        var voice = npc.GetComponent<Quorin.Scripts.QuorinNPC>();
        RunUntilReal(() => voice?.StartUpTask is null || voice.StartUpTask.IsCompleted, 10, 0.0001f);
        return npc;
    }

    /// <summary>
    /// Opens the chat with the contact's voice character asleep, for tests of the text exchange alone: the
    /// voice character opens a session of its own when it starts (a call, and a logged failure when the
    /// service is down).
    /// </summary>
    protected QuorinTextNpc OpenTextOnly(string contact = "Mia")
    {
        EngineObject.FindFirstObjectByType<ContactsList>()!.RowOf(contact)!._contactButton!.onClick.Invoke();
        var npc = NPCTextManager.instance!.CURRENT_NPC!;
        if (npc.GetComponent<Quorin.Scripts.QuorinNPC>() is { } voice) voice.Enabled = false;
        Host.Step();
        return npc;
    }

    protected void GoBack()
    {
        Chat._backButton!.onClick.Invoke();
        Host.Step();
    }

    /// <summary>Hands a finished reply over as the client's reading task does.</summary>
    protected static void Deliver(QuorinTextNpc npc, params string[] chunks)
    {
        var list = npc.GetResponseResponses;
        lock (list)
        {
            npc.FinishedResponseStream = false;
            foreach (var chunk in chunks)
                list.Add(new GetResponseResponse
                {
                    SessionId = "s", AudioResponse = new GetResponseResponse.Types.AudioResponse { TextData = chunk },
                });
            npc.FinishedResponseStream = true;
        }
    }

    protected static string TextOf(SceneObject bubble) => bubble.GetComponent<ChatBox>()!._textDisplay!.text;

    protected List<string> OtherTexts() => Chat.messagesListOther.Select(TextOf).ToList();

    protected List<string> MeTexts() => Chat.messagesListMe.Select(TextOf).ToList();

    /// <summary>The bubbles on screen, in column order.</summary>
    protected List<string> ColumnTexts() =>
        Chat._chatContainer!.Children.Where(c => c.SceneObject.ActiveSelf).Select(c => TextOf(c.SceneObject)).ToList();

    protected List<DataManager.MessageData> Stored(string contact = "Mia") =>
        DataManager.instance!.ListOfContacts.Contacts.Single(c => c.ContactName == contact).AllMessages;

    protected static double Now => GameTime.Time;
}
