using System.Collections;
using Orbisvale.Engine;
using Orbisvale.Engine.Timing;
using Orbisvale.Engine.UI;

namespace Orbisvale.Scripts.UI;

/// <summary>
/// The typing line of the chat header: shown while a text character types out a reply, in place of the
/// status label. Its own object is switched by the character's Typing and FinishedTyping events.
/// </summary>
public class TypingInformation : Behaviour, ITypingIndicator
{
    internal QuorinTextNpc? _quorinTextNpc;
    internal Text? _text;
    internal Text? _statusText;
    internal string _npcName = "";
    internal RoutineHandle? _currentTicker;
    // The character whose typing the line shows now.
    private object? _shownFor;

    protected override void Awake()
    {
        SceneObject.SetActive(false);
        SetActiveStatusText(true);
    }

    protected override void OnEnable()
    {
        _npcName = DataManager.instance?.CurrentContact ?? _npcName;
        _currentTicker = StartRoutine(TypingAnimation());
    }

    protected override void OnDisable() => StopRoutine(_currentTicker);

    /// <summary>Subscribes to the current text character's events; each controller keeps them for life.</summary>
    public void SetEventHandlers()
    {
        var npc = NPCTextManager.instance?.CURRENT_NPC;
        if (npc is null)
            return;
        _quorinTextNpc = npc;
        npc.Typing += (sender, _) =>
        {
            // The line belongs to the open chat: another character typing is no news in this header.
            if (!IsAlive(this) || !ReferenceEquals(sender, NPCTextManager.instance?.CURRENT_NPC))
                return;
            _shownFor = sender;
            SceneObject.SetActive(true);
            SetActiveStatusText(false);
        };
        npc.FinishedTyping += (sender, _) =>
        {
            if (!IsAlive(this) || !ReferenceEquals(sender, _shownFor))
                return;
            _shownFor = null;
            SceneObject.SetActive(false);
            SetActiveStatusText(true);
        };
    }

    public void SetName(string npcName) => _npcName = npcName;

    public void SetActiveStatusText(bool value)
    {
        if (IsAlive(_statusText))
            _statusText.SceneObject.SetActive(value);
    }

    private IEnumerator TypingAnimation()
    {
        if (IsAlive(_text))
            _text.text = "";
        int dots = 0;
        while (true)
        {
            yield return Wait.Seconds(0.4f);
            dots = dots % 3 + 1;
            if (IsAlive(_text))
                _text.text = _npcName + " is typing" + new string('.', dots);
        }
    }
}
