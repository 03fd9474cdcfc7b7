using Orbisvale.Engine;
using Orbisvale.Engine.UI;
using static Quorin.Scripts.Utils.Logger;

namespace Quorin.Scripts.Utils;

/// <summary>Push to talk on screen: while held, the active character listens. The button dims while held.</summary>
public class QuorinTalkButtonHandler : Button
{
    public const float NORMAL_ALPHA = 1.0f;
    public const float PRESSED_ALPHA = 0.5f;
    internal QuorinNPC? _currentActiveNPC;
    private bool _subscribed;
    private bool _started;

    /// <summary>True between a press and its release.</summary>
    public bool IsHeld { get; private set; }

    protected override void Start()
    {
        base.Start();
        _started = true;
        if (QuorinNPCManager.Instance is { } manager)
        {
            manager.OnActiveNPCChanged += OnActiveNPCChangedHandler;
            // Whoever is active already (the call's character may have started first) is the one to talk to.
            _currentActiveNPC ??= manager.ACTIVE_NPC;
            Info("Listening to OnActiveNPCChanged event.", LogCategory.Character);
        }
        else Warn("Instance of QuorinNPCManager is not yet initialized.", LogCategory.Character);
    }

    protected override void OnEnable()
    {
        // The button's own enable runs too: without it the button would stop taking the pointer.
        base.OnEnable();
        if (!_started) return;
        if (QuorinNPCManager.Instance is { } manager)
        {
            manager.OnActiveNPCChanged += OnActiveNPCChangedHandler;
            if (!_subscribed)
            {
                _subscribed = true;
                Info("Subscribed to OnActiveNPCChanged event.", LogCategory.Character);
            }
        }
        else Warn("NPC Manager instance is not available during enabling.", LogCategory.Character);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (QuorinNPCManager.Instance is { } manager)
        {
            manager.OnActiveNPCChanged -= OnActiveNPCChangedHandler;
            if (_subscribed)
            {
                _subscribed = false;
                Info("Unsubscribed from OnActiveNPCChanged event.", LogCategory.Character);
            }
        }
        // A button hidden while held must not leave the microphone on.
        if (IsHeld) Release();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (QuorinNPCManager.Instance is { } manager)
        {
            manager.OnActiveNPCChanged -= OnActiveNPCChangedHandler;
            Info("Stopped listening to OnActiveNPCChanged event.", LogCategory.Character);
        }
    }

    public void OnActiveNPCChangedHandler(QuorinNPC? newActiveNPC)
    {
        _currentActiveNPC = newActiveNPC;
        Info((object)("Active NPC has changed to: " + (newActiveNPC is not null && IsAlive(newActiveNPC) ? newActiveNPC.SceneObject.Name : "")), LogCategory.Character);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable()) return;
        Press();
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (IsHeld) Release();
    }

    /// <summary>What a press does (the T key does the same through the character).</summary>
    public void Press()
    {
        IsHeld = true;
        SetNormalAlpha(PRESSED_ALPHA);
        if (_currentActiveNPC is not null && IsAlive(_currentActiveNPC))
        {
            _currentActiveNPC.StartListening();
            DebugLog((object)(SceneObject.Name + " Was Clicked."), LogCategory.Character);
        }
        else Warn("No active NPC found when button was pressed.", LogCategory.Character);
    }

    public void Release()
    {
        IsHeld = false;
        SetNormalAlpha(NORMAL_ALPHA);
        if (_currentActiveNPC is not null && IsAlive(_currentActiveNPC))
        {
            _currentActiveNPC.StopListening();
            DebugLog((object)(SceneObject.Name + " Was Released."), LogCategory.Character);
        }
        else Warn("No active NPC found when button was released.", LogCategory.Character);
    }

    private void SetNormalAlpha(float alpha)
    {
        var colors = Colors;
        colors.NormalColor = colors.NormalColor with { A = alpha };
        Colors = colors;
    }
}
