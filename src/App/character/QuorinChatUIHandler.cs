/*
 * Turns the lines of a spoken conversation into labels, by two routes chosen with uIType. In
 * subtitle and question-and-answer modes the Send methods only store the words, and Update formats
 * them into the text fields on each frame. In ChatBox mode the Send methods write straight to a
 * capped list of messages and their labels, and Update has no case for it. The manager's
 * active-character event picks whose entry is shown and restarts the panel's fade. Awake finds the
 * chat box's objects and the canvas group before Start subscribes to that event.
 */
using System.Collections;
using Orbisvale.Engine;
using Orbisvale.Engine.Platform;
using Orbisvale.Engine.Timing;
using Orbisvale.Engine.UI;

namespace Quorin.Scripts.Utils;

/// <summary>
/// Shows what is said in a spoken conversation: the user's transcribed words and the character's reply,
/// as one subtitle line, a question-and-answer pair, or a scrolling chat log. The panel fades in while a
/// character is active and out when none is.
/// </summary>
public class QuorinChatUIHandler : Behaviour
{
    public const int MAX_MESSAGE = 25;
    public const float FADE_IN_DURATION = 0.5f;
    public const float FADE_OUT_DURATION = 1.5f;

    public List<Character> characters = new();
    public string playerName = "Player";
    public string playerText = "";
    public Color playerTextColor = Color.White;
    public SceneObject? playerTalkingMarker;
    public Text? playerTextField;
    public Text? characterTextField;
    public UIType uIType = UIType.Subtitle;
    public bool chatUIActive;
    private bool _isCharacterTalking, _isPlayerTalking;
    internal readonly List<Message> _messageList = new();
    /// <summary>
    /// Index into characters of the entry that Update shows. It is not reset when no character is
    /// active, so the last reply stays readable while the panel fades out.
    /// </summary>
    internal int _activeCharacterIndex;
    internal Transform? _chatPanel;
    internal ScrollRect? _chatScrollRect;
    internal CanvasGroup? _chatUICanvasGroup;
    internal SceneObject? _currentCharacterTextBox;
    internal Speaker _currentSpeaker = Speaker.None;
    internal bool _isFirstMessage = true;
    internal SceneObject? _textObject;
    private RoutineHandle? _fade;
    // The subtitle shows whoever spoke last: the user's words until the answer starts, then the answer.
    private Speaker _lastSubtitleSpeaker = Speaker.None;
    private QuorinNPCManager? _subscribedTo;

    public bool IsCharacterTalking { get => _isCharacterTalking; set => _isCharacterTalking = value; }
    public bool IsPlayerTalking { get => _isPlayerTalking; set => _isPlayerTalking = value; }

    protected override void Awake()
    {
        // The chat box is found by position, not by name: the first grandchild holds the scroll
        // view, the first grandchild of that is the panel, and the panel's first child is the
        // label that NewEntry copies. Reordering these children breaks the lookup; a missing level
        // leaves fields null, and NewEntry then makes no copies.
        if (uIType == UIType.ChatBox && Transform.ChildCount > 0)
        {
            var first = Transform.GetChild(0);
            if (first.ChildCount > 0)
            {
                var second = first.GetChild(0);
                _chatScrollRect = second.GetComponent<ScrollRect>();
                if (second.ChildCount > 0 && second.GetChild(0).ChildCount > 0)
                {
                    _chatPanel = second.GetChild(0).GetChild(0);
                    if (_chatPanel.ChildCount > 0) _textObject = _chatPanel.GetChild(0).SceneObject;
                }
            }
        }
        _chatUICanvasGroup = GetComponent<CanvasGroup>();
    }

    protected override void Start()
    {
        if (characters.Count == 0) characters.Add(new Character { characterName = playerName, CharacterTextColor = playerTextColor });
        // Looks like a self-assignment, but the setter also computes the HTML colour, which stays
        // FFFFFF when only the characterTextColor field was filled in.
        foreach (var c in characters) c.CharacterTextColor = c.characterTextColor;
        if (QuorinNPCManager.Instance is { } manager)
        {
            manager.OnActiveNPCChanged += HandleActiveNPCChanged;
            // The manager is remembered so that OnDestroy unsubscribes from the same object,
            // whatever Instance returns by then.
            _subscribedTo = manager;
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribedTo is not null) _subscribedTo.OnActiveNPCChanged -= HandleActiveNPCChanged;
    }

    // A character missing from the list is a misconfigured scene: it is logged, and never thrown out of the
    // event that announced it (that would break the caller's frame).
    public void HandleActiveNPCChanged(QuorinNPC? newActiveNPC)
    {
        if (newActiveNPC is not null && newActiveNPC.TEXTCHAT) return;
        StopRoutine(_fade);
        bool fadeIn = newActiveNPC is not null;
        _fade = StartRoutine(FadeChatUI(fadeIn, fadeIn ? FADE_IN_DURATION : FADE_OUT_DURATION));
        if (newActiveNPC is null) return;
        // The fade has begun by now, so an unknown name still brings the panel in, with the
        // previous index kept.
        int index = characters.FindIndex(c => c.characterName == newActiveNPC.characterName);
        if (index < 0)
        {
            EngineLog.Error("No character found with name " + newActiveNPC.characterName);
            return;
        }
        _activeCharacterIndex = index;
    }

    public IEnumerator FadeChatUI(bool fadeIn, float duration)
    {
        if (!IsAlive(_chatUICanvasGroup))
        {
            EngineLog.Error("The subtitles' canvas group is not initialised: no fade");
            yield break;
        }
        // Starting from the present alpha keeps an interrupted fade from jumping: a fade-in cut
        // off at 0.4 goes out from 0.4 to 0, still over the full 1.5 seconds.
        float a0 = _chatUICanvasGroup.Alpha, a1 = fadeIn ? 1f : 0f;
        float start = GameTime.Time;
        while (GameTime.Time - start <= duration)
        {
            _chatUICanvasGroup.Alpha = a0 + (a1 - a0) * Math.Clamp((GameTime.Time - start) / duration, 0, 1);
            yield return null;
        }
        // The loop's last pass usually falls short of the duration, so the exact end value is set
        // here.
        _chatUICanvasGroup.Alpha = a1;
        _fade = null;
    }

    public void SendCharacterText(string charName, string text)
    {
        var entry = characters.FirstOrDefault(c => c.characterName == charName);
        if (entry is null)
        {
            EngineLog.Error("No character found named " + charName);
            return;
        }
        // Outside the chat box each call replaces the stored line, and Update shows it only if
        // this entry is the active one.
        if (uIType != UIType.ChatBox)
        {
            entry.characterText = text;
            _lastSubtitleSpeaker = Speaker.Character;
            return;
        }
        var line = (text ?? "").Trim();
        // Consecutive chunks join one message, so "Hello" and then "there." read "Hello there."
        // under one name; a player line in between starts a new message.
        if (_currentSpeaker != Speaker.Character || _isFirstMessage)
            NewEntry(line, Format(ActiveColorHtml, charName, line), forCharacter: true);
        else
            AppendToLast(line);
        _isFirstMessage = false;
        _currentSpeaker = Speaker.Character;
        ScrollToBottom();
    }

    public void SendPlayerText(string text)
    {
        if (uIType != UIType.ChatBox)
        {
            playerText = text;
            _lastSubtitleSpeaker = Speaker.Player;
            return;
        }
        var line = (text ?? "").Trim();
        chatUIActive = false;
        if (_currentSpeaker == Speaker.Player && _messageList.Count > 0) AppendToLast(line);
        else NewEntry(line, Format(Character.Html(playerTextColor), playerName, line), forCharacter: false);
        if (_messageList.Count > 0 && IsAlive(_messageList[^1].TextObject))
            _messageList[^1].TextObject!.text = Format(Character.Html(playerTextColor), playerName, line);
        _currentSpeaker = Speaker.Player;
        ScrollToBottom();
    }

    private string ActiveColorHtml => _activeCharacterIndex >= 0 && _activeCharacterIndex < characters.Count
        ? characters[_activeCharacterIndex].CharacterTextColorHtml : "FFFFFF";

    private static string Format(string color, string name, string text) => "<b><color=#" + color + ">" + name + "</color></b>: " + text;

    private void NewEntry(string text, string formatted, bool forCharacter)
    {
        // Room is made before adding: at 25 entries the oldest goes, and the new one brings the
        // count back to 25.
        if (_messageList.Count > MAX_MESSAGE - 1)
        {
            if (IsAlive(_messageList[0].TextObject)) Destroy(_messageList[0].TextObject!.SceneObject);
            _messageList.RemoveAt(0);
        }
        Text? label = null;
        // A character line uses the dedicated text box when there is one; otherwise the template
        // is copied into the panel. With neither, the label stays null and the message is recorded
        // without being shown.
        if (forCharacter && IsAlive(_currentCharacterTextBox)) label = _currentCharacterTextBox.GetComponent<Text>();
        else if (IsAlive(_textObject) && IsAlive(_chatPanel))
        {
            var copy = Instantiate(_textObject, _chatPanel);
            copy.SetActive(true);
            label = copy.GetComponent<Text>();
        }
        if (label is not null) label.text = formatted;
        _messageList.Add(new Message { SpeakerName = IsAlive(_textObject) ? _textObject.GetComponent<Text>() : null, Text = text, TextObject = label });
    }

    private void AppendToLast(string text)
    {
        if (_messageList.Count == 0) return;
        var last = _messageList[^1];
        last.Text += " " + text;
        if (IsAlive(last.TextObject)) last.TextObject!.text += " " + text;
    }

    private void ScrollToBottom()
    {
        // The new text can change the panel's height, so the layout is rebuilt before the scroll
        // position is set; otherwise 0, the bottom, could be measured against the old height.
        if (IsAlive(_chatPanel)) { if (_chatPanel is RectTransform rect) LayoutRebuilder.ForceRebuildLayoutImmediate(rect); }
        if (IsAlive(_chatScrollRect)) _chatScrollRect.VerticalNormalizedPosition = 0f;
    }

    protected override void Update()
    {
        if (IsAlive(playerTalkingMarker) && playerTalkingMarker.ActiveSelf != _isPlayerTalking) playerTalkingMarker.SetActive(_isPlayerTalking);
        var active = _activeCharacterIndex >= 0 && _activeCharacterIndex < characters.Count ? characters[_activeCharacterIndex] : null;
        string playerColor = Character.Html(playerTextColor);
        switch (uIType)
        {
            case UIType.QuestionAnswer:
                SetText(playerTextField, "<b><color=#" + playerColor + ">" + playerName + "</color></b> : " + playerText.Trim());
                if (active is not null)
                    SetText(characterTextField, "<b><color=#" + active.CharacterTextColorHtml + ">" + active.characterName + "</color></b> : " + active.characterText.Trim());
                break;
            case UIType.Subtitle:
                string line;
                // The talking flag gives the line to the character even if the player's words came
                // last. Both speakers share playerTextField in this mode; characterTextField is
                // not written.
                if (_isCharacterTalking || _lastSubtitleSpeaker == Speaker.Character)
                {
                    var said = active?.characterText.Trim() ?? "";
                    line = said.Length == 0 ? "" : "<b><color=#" + active!.CharacterTextColorHtml + ">" + active.characterName + "</color></b> : " + said;
                }
                else
                {
                    line = playerText.Length == 0 ? "" : "<b><color=#" + playerColor + ">" + playerName + "</color></b> : " + playerText;
                }
                SetText(playerTextField, line);
                break;
        }
    }

    /// <summary>Forgets every line: a new conversation (a call) starts with nothing said.</summary>
    public void Clear()
    {
        playerText = "";
        foreach (var c in characters) c.characterText = "";
        // With None and the talking flag off, the subtitle falls to the player's branch, whose
        // empty text gives an empty line, so Update does not bring an old reply back.
        _lastSubtitleSpeaker = Speaker.None;
        _isCharacterTalking = false;
        _isPlayerTalking = false;
        SetText(playerTextField, "");
        SetText(characterTextField, "");
    }

    private static void SetText(Text? field, string value)
    {
        // Update calls this on each frame, so the label is written only when its text differs,
        // which spares needless assignments.
        if (field is not null && IsAlive(field) && field.text != value) field.text = value;
    }

    /// <summary>A character's name, colour and current line.</summary>
    public sealed class Character
    {
        public string characterName = "Character";
        public string characterText = "";
        public Color characterTextColor = Color.White;
        /// <summary>
        /// Follows the colour only through the CharacterTextColor setter; writing the
        /// characterTextColor field directly leaves this unchanged.
        /// </summary>
        public string CharacterTextColorHtml = "FFFFFF";

        public Color CharacterTextColor
        {
            get => characterTextColor;
            set
            {
                characterTextColor = value;
                CharacterTextColorHtml = Html(value);
            }
        }

        /// <summary>
        /// Gives six hex digits without alpha, for the colour markup: red 1, green 0.5, blue 0
        /// becomes FF8000, as 0.5 * 255 = 127.5 rounds to 128.
        /// </summary>
        public static string Html(Color c) =>
            $"{To255(c.R):X2}{To255(c.G):X2}{To255(c.B):X2}";

        /// <summary>
        /// The clamp keeps each channel to two hex digits: without it 1.2 would give 306, which is
        /// 132 in hex, and the colour code would grow too long.
        /// </summary>
        private static int To255(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
    }

    /// <summary>One chat-log entry.</summary>
    public sealed class Message
    {
        public Text? SpeakerName;
        public string Text = "";
        public Text? TextObject;
    }
}
