/*
 * Mirrors ConversationStatus.Reachable in a label's text and colour. It subscribes in Awake and
 * unsubscribes in OnDestroy, so the static event does not keep calling a destroyed label.
 */
using Orbisvale.Engine;
using Orbisvale.Engine.UI;
using Orbisvale.Scripts;
using Orbisvale.Scripts.UI;

/// <summary>The chat header's status line: "online", or that the conversation service cannot be reached.</summary>
public class ServiceStatusLabel : Behaviour
{
    public const string Online = "online";
    public const string Unreachable = "service unreachable";

    internal Text? _label;
    internal Color _onlineColor = UITheme.TextSecondary;
    internal Color _unreachableColor = AppTheme.Warning;

    protected override void Awake()
    {
        _label ??= GetComponent<Text>();
        ConversationStatus.Changed += Refresh;
        // The event reports only later changes, so the current state is drawn once here.
        Refresh();
    }

    protected override void OnDestroy() => ConversationStatus.Changed -= Refresh;

    private void Refresh()
    {
        // Covers both a missing Text component and one already destroyed.
        if (!IsAlive(_label))
            return;
        bool reachable = ConversationStatus.Reachable;
        _label!.text = reachable ? Online : Unreachable;
        _label.Color = reachable ? _onlineColor : _unreachableColor;
    }
}
