using Orbisvale.Engine;
using Orbisvale.Engine.Audio;
using Orbisvale.Engine.Platform;
using Orbisvale.Engine.Timing;
using Orbisvale.Engine.UI;
using Quorin.Scripts;
using Quorin.Scripts.Utils;
using static Quorin.Scripts.Utils.Logger;

namespace Orbisvale.Scripts;

/// <summary>
/// Hands-free talk in the video call and the room: while it is on, the microphone stays open and the
/// engine's voice detector finds the user's turns. A turn goes to the active character as it is spoken and
/// is closed after a quarter second of silence when the words heard so far make a whole utterance, else
/// after 0.7 s; speaking while the character talks stops its reply (barge-in). Noise, a
/// cough or the character's own voice from the speakers start nothing. Push-to-talk still works: while it
/// holds the microphone this waits. The mode is remembered.
/// </summary>
public class HandsFreeTalk : Behaviour
{
    public const string SettingKey = "HandsFreeTalk";
    private const double HeardShownSeconds = 2.0;

    private MicrophoneListener? _listener;
    private VoiceTurnDetector? _turns;
    private VoiceTurnCall? _call;
    private double _heardAt = double.NegativeInfinity;
    private bool _enabled;

    /// <summary>The button that shows and switches the mode.</summary>
    public Button? button;

    /// <summary>The one in the open screen, for its status line.</summary>
    public static HandsFreeTalk? Current { get; private set; }

    public bool IsOn => _enabled;

    /// <summary>True while a turn is being heard.</summary>
    public bool InTurn => _turns?.InTurn ?? false;

    protected override void Awake()
    {
        _enabled = StoredSettings.GetInt(SettingKey, 0) == 1;
        Current = this;
    }

    protected override void Start()
    {
        button?.onClick.AddListener(Toggle);
        ShowState();
    }

    protected override void OnDisable() => StopListening();

    protected override void OnDestroy()
    {
        StopListening();
        if (ReferenceEquals(Current, this)) Current = null;
    }

    public void Toggle() => SetEnabled(!_enabled);

    public void SetEnabled(bool on)
    {
        if (_enabled == on) return;
        _enabled = on;
        StoredSettings.SetInt(SettingKey, on ? 1 : 0);
        StoredSettings.Save();
        Info("Hands-free talk " + (on ? "on" : "off"), LogCategory.Character);
        if (!on) StopListening();
        ShowState();
    }

    private void ShowState()
    {
        if (button?.GetComponentInChildren<Text>() is { } label) label.text = _enabled ? "Hands-free: on" : "Hands-free: off";
    }

    /// <summary>The status line's text while the mode is on, or null to leave the line to the screen.</summary>
    public string? Status(string who)
    {
        if (!_enabled) return null;
        if (_listener?.Problem is { } problem) return "Could not listen: " + problem;
        if (InTurn) return "Listening\u2026";
        if (GameTime.UnscaledTime - _heardAt < HeardShownSeconds) return "Heard you \u00B7 " + who + " is thinking\u2026";
        return "Hands-free: just speak to " + who;
    }

    protected override void Update()
    {
        if (!_enabled) return;
        var npc = QuorinNPCManager.Instance?.ACTIVE_NPC;
        if (npc is null || !npc.isCharacterActive || npc.Client is null || QuorinGRPCAPI.Instance is null)
        {
            if (!InTurn) return;
        }
        if (_listener is null)
        {
            _listener = new MicrophoneListener(QuorinNPC.RECORDING_FREQUENCY);
            var detector = new EnergyVoiceDetector(QuorinNPC.RECORDING_FREQUENCY);
            _turns = new VoiceTurnDetector(detector) { SoundsComplete = () => UtteranceEnding.SoundsComplete(_call?.WordsSoFar) };
            _turns.TurnStarted += OnTurnStarted;
            _turns.TurnAudio += samples => _call?.Add(samples);
            _turns.TurnEnded += OnTurnEnded;
        }
        var heard = _listener.Poll();
        if (heard.Length > 0) _turns!.Process(heard, AudioMixer.LastOutputLevel);
    }

    private void OnTurnStarted(float[] start)
    {
        var npc = QuorinNPCManager.Instance?.ACTIVE_NPC;
        var api = QuorinGRPCAPI.Instance;
        if (npc?.Client is null || api is null) return;
        if (npc.IsReplying)
        {
            npc.StopReply();
            Info("Hands-free: the user spoke over " + npc.characterName + "'s reply, which stopped", LogCategory.Character);
        }
        npc.RefreshActionConfig();
        try
        {
            _call = api.StartVoiceTurn(npc.Client, npc._isActionActive, npc._isLipSyncActive, QuorinNPC.RECORDING_FREQUENCY,
                npc.characterID, npc._actionConfig, npc._faceModel);
        }
        catch (InvalidOperationException e)
        {
            Error("Hands-free: the turn could not start: " + e.Message, LogCategory.Character);
            return;
        }
        _call.Add(start);
        if (FindFirstObjectByType<QuorinChatUIHandler>() is { } ui) ui.IsPlayerTalking = true;
        Info("Hands-free: a turn started", LogCategory.Character);
    }

    private void OnTurnEnded(bool heard)
    {
        var call = _call;
        _call = null;
        if (FindFirstObjectByType<QuorinChatUIHandler>() is { } ui) ui.IsPlayerTalking = false;
        if (call is null) return;
        if (heard)
        {
            call.Finish();
            _heardAt = GameTime.UnscaledTime;
            Info("Hands-free: a turn was heard", LogCategory.Character);
        }
        else
        {
            call.Drop();
            Info("Hands-free: a sound too short to be speech was dropped", LogCategory.Character);
        }
    }

    private void StopListening()
    {
        _turns?.Cancel();
        _listener?.Stop();
        _listener = null;
        _turns = null;
    }
}
