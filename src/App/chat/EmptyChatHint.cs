using Orbisvale.Engine;
using Orbisvale.Engine.UI;

namespace Orbisvale.Scripts.UI;

/// <summary>
/// A chat without messages is not a blank screen: until the first message it says who this is and how to
/// begin (say hello, or take a suggested prompt from ✦), and what a message costs.
/// </summary>
public class EmptyChatHint : Behaviour
{
    internal ChatManager? _chat;
    internal SceneObject? _panel;
    internal Text? _title;
    internal Text? _line;
    private string? _shownFor;

    protected override void LateUpdate()
    {
        var chat = _chat ?? ChatManager.Instance;
        if (!IsAlive(_panel) || chat is null)
            return;
        var contact = DataManager.instance?.CurrentContact;
        bool empty = chat.messagesListMe.Count == 0 && chat.messagesListOther.Count == 0
            && chat.audioListMe.Count == 0 && chat.audioListOther.Count == 0 && chat.queuedAudioIds.Count == 0;
        bool show = empty && contact is not null && NPCTextManager.instance?.CURRENT_NPC is not null;
        if (show && !string.Equals(_shownFor, contact, StringComparison.Ordinal))
        {
            _shownFor = contact;
            if (IsAlive(_title))
                _title.text = $"This is the start of your chat with {contact}";
            if (IsAlive(_line))
                _line.text = Hint(contact!, InteractionsCostManager.Instance?.TextMessageCost ?? 0);
        }
        if (_panel.ActiveSelf != show)
            _panel.SetActive(show);
    }

    internal static string Hint(string contact, int cost) =>
        $"Say hello to {contact}, or tap ✦ for a suggested prompt (prompts are free)."
        + (cost > 0 ? $" A message costs {cost} points." : "");
}
