using Orbisvale.Engine;
using Orbisvale.Engine.UI;

namespace Orbisvale.Scripts;

/// <summary>
/// A plain message bar: the field's text goes to the current text character on send or Enter. It stands
/// in for the message input with points and prompts.
/// </summary>
public class PlainMessageBar : Behaviour
{
    internal InputField? _field;
    internal Button? _sendButton;

    protected override void Awake()
    {
        _sendButton?.onClick.AddListener(Send);
        _field?.onSubmit.AddListener(_ => Send());
    }

    public void Send()
    {
        if (!IsAlive(_field))
            return;
        var text = _field.text;
        var npc = NPCTextManager.instance?.CURRENT_NPC;
        if (string.IsNullOrEmpty(text) || npc is null)
            return;
        npc.CreateResponse(text);
        _field.text = "";
    }
}
