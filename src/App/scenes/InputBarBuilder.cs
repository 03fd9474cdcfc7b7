/*
 * Assembles the message bar in code and hands its parts to the components that run it. Build
 * creates one full-screen rect under the chat screen and puts the backdrop, the prompts panel and
 * the bar inside it, with InputfieldSlideScreen on the rect that holds all three. InputQuorinText
 * on the bar then receives the buttons, the field and the panel. PromptsPanelState and
 * ChatKeyboardControl come last because both are given that input component.
 */
using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Platform;
using Orbisvale.Engine.UI;
using Orbisvale.Engine.UI.Typography;

namespace Orbisvale.Scripts.UI;

/// <summary>
/// Builds the chat screen's bottom bar (prompts button, message field, send button), the suggested-prompts
/// panel that slides up beneath it, and the full-screen panel that lifts both above an on-screen keyboard.
/// The prompt texts, their used colour and the slide time come from Resources/Chat/SuggestedPrompts.
/// </summary>
public static class InputBarBuilder
{
    /// <summary>
    /// What a caller gets back from Build. PromptButtons is the same list object that Build assigns
    /// to InputQuorinText, in the order of the prompt texts.
    /// </summary>
    public sealed record Created(
        InputQuorinText Input,
        InputfieldSlideScreen SlideScreen,
        RectTransform Bar,
        RectTransform PromptsPanel,
        InputField Field,
        Button SendButton,
        Button PromptsButton,
        IReadOnlyList<Button> PromptButtons);

    /// <summary>Height of the bar; the conversation above should leave this much room.</summary>
    public const float BarHeight = 180f;
    /// <summary>
    /// Sets the height of a prompt button and also enters the panel's height, so both follow a
    /// change made here.
    /// </summary>
    public const float PromptHeight = 120f;
    private const float PanelHeaderHeight = 144f;

    public static Created Build(Transform chatScreen, SuggestedPromptsData? prompts = null)
    {
        // The caller's data comes first, then the resource, then a default object, so the rest of
        // Build can read prompts without checking for null.
        prompts ??= Resources.Load<SuggestedPromptsData>(SuggestedPromptsData.ResourcePath) ?? new SuggestedPromptsData();
        var slideRect = UIFactory.CreateRect("Input Slide Panel", chatScreen).Stretch();
        var slide = slideRect.SceneObject.AddComponent<InputfieldSlideScreen>();
        slide.canvas = chatScreen.GetComponentInParent<Canvas>(includeInactive: true);

        // Tapping the dimmed conversation closes the panel.
        var backdrop = UIFactory.CreateImage("Prompts Backdrop", slideRect, new Color(0.02f, 0.025f, 0.04f, 0.55f));
        backdrop.RectTransform.Stretch();
        var backdropButton = backdrop.SceneObject.AddComponent<Button>();
        backdropButton.TargetGraphic = backdrop;
        backdropButton.Transition = Transition.None;
        backdropButton.Navigable = false;
        var backdropGroup = backdrop.SceneObject.AddComponent<CanvasGroup>();

        // The panel rests just below the bottom edge (its top on the edge) and slides up by its height.
        int count = prompts.Prompts.Count;
        // Each prompt adds its own height plus the 24 of column spacing: four prompts give 144 + 4
        // * 144 + 48 = 768. The list below then has 768 - 144 - 24 = 600 to fill and needs 4 * 120
        // + 3 * 24 = 552. A new column spacing must be entered here as well. With no prompts the
        // panel is 192 high.
        float panelHeight = PanelHeaderHeight + count * (PromptHeight + 24f) + 48f;
        var panel = UIFactory.CreateImage("Prompts Panel", slideRect, UITheme.Surface, 48);
        panel.RectTransform.AnchorMin = new Vector2(0, 0);
        panel.RectTransform.AnchorMax = new Vector2(1, 0);
        panel.RectTransform.Pivot = new Vector2(0.5f, 1);
        panel.RectTransform.SizeDelta = new Vector2(0, panelHeight);
        panel.RectTransform.AnchoredPosition = Vector2.Zero;
        var panelGroup = panel.SceneObject.AddComponent<CanvasGroup>();

        var caption = UIFactory.CreateText("Caption", panel.Transform, "Suggested prompts", 42, UITheme.TextSecondary, TextAnchor.MiddleLeft);
        caption.RectTransform.TopBar(PanelHeaderHeight);
        caption.RectTransform.OffsetMin = new Vector2(48, caption.RectTransform.OffsetMin.Y);
        var closeInside = RoundButton("Close Prompts", panel.Transform, "\u2715", UITheme.SurfaceRaised, UITheme.TextPrimary, 96f);
        closeInside.RectTransform.Place(new Vector2(1, 1), new Vector2(96, 96), new Vector2(-36, -24), new Vector2(1, 1));

        var list = UIFactory.CreateRect("Prompts", panel.Transform).Stretch(36, 36, PanelHeaderHeight, 24);
        var column = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 24;
        column.ChildControlWidth = true;
        column.ChildControlHeight = true;
        column.ChildForceExpandWidth = true;
        // The prompt buttons keep the height their LayoutElement asks for; spare room in the list
        // is not shared out among them.
        column.ChildForceExpandHeight = false;
        var promptButtons = new List<Button>();
        for (int i = 0; i < count; i++)
        {
            var chip = UIFactory.CreateButton("Prompt " + (i + 1), list, prompts.Prompts[i], UITheme.SurfaceRaised, UITheme.TextPrimary);
            ((Image)chip.TargetGraphic!).CornerRadius = 36;
            var size = chip.SceneObject.AddComponent<LayoutElement>();
            size.PreferredHeight = PromptHeight;
            size.MinHeight = PromptHeight;
            var label = chip.GetComponentInChildren<Text>(includeInactive: true)!;
            label.FontSize = 45;
            label.Alignment = TextAnchor.MiddleLeft;
            label.RectTransform.Stretch(42, 42, 0, 0);
            promptButtons.Add(chip);
        }

        var barImage = UIFactory.CreateImage("Input Bar", slideRect, UITheme.Surface);
        var bar = barImage.RectTransform.TopBar(BarHeight, 0, bottom: true);

        var promptsButton = RoundButton("Prompts Button", bar, "\u2726", UITheme.SurfaceRaised, UITheme.Accent, 132f);
        promptsButton.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(132, 132), new Vector2(30, 0), new Vector2(0, 0.5f));

        var field = UIFactory.CreateInputField("Message Field", bar, "Message");
        field.RectTransform.AnchorMin = new Vector2(0, 0.5f);
        field.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        field.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        // The field is anchored to both sides of the bar, so a negative width is what it leaves
        // free: 372 in all, 186 on each side. That is the 30 margin and 132 width of a round
        // button plus a gap of 24.
        field.RectTransform.SizeDelta = new Vector2(-372, 132);
        field.RectTransform.AnchoredPosition = Vector2.Zero;
        ((Image)field.TargetGraphic!).CornerRadius = 66;
        field.CharacterLimit = 500;
        // Esc leaves the chat; what was typed stays as the contact's draft.
        field.RevertOnEscape = false;
        foreach (var t in field.GetComponentsInChildren<Text>(includeInactive: true))
        {
            t.FontSize = 48;
            t.RectTransform.Stretch();
        }
        // Insets the text by 48 at the sides, away from the rounded ends. If the field has no
        // child of this name, the lookup gives null and the inset is skipped.
        var area = field.Transform.Find("Text Area") as RectTransform;
        area?.Stretch(48, 48, 18, 18);
        field.SceneObject.AddComponent<InputFieldFocused>();
        // Long messages wrap onto more lines and the field grows with them; Enter still sends.
        field.LineType = LineType.MultiLineSubmit;
        field.TextComponent!.HorizontalOverflow = HorizontalWrapMode.Wrap; // a single-line field had set it to run on
        var growth = field.SceneObject.AddComponent<MessageFieldGrowth>();
        growth._field = field;
        growth._bar = bar;
        // Repeats the height given to the field in SizeDelta above, so the two have to change
        // together.
        growth._minFieldHeight = 132;
        growth._minBarHeight = BarHeight;
        var counter = UIFactory.CreateText("Length Counter", bar, "", 33, UITheme.TextSecondary, TextAnchor.LowerRight);
        counter.RaycastTarget = false;
        counter.HorizontalOverflow = HorizontalWrapMode.Overflow;
        counter.RectTransform.Place(new Vector2(1, 1), new Vector2(240, 42), new Vector2(-36, -3), new Vector2(1, 1));
        // Starts empty and switched off; the growth component holds the reference through which it
        // can be shown.
        counter.SceneObject.SetActive(false);
        growth._counter = counter;

        var send = RoundButton("Send Button", bar, "\u27A4", UITheme.Accent, UITheme.AccentText, 132f);
        send.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(132, 132), new Vector2(-30, 0), new Vector2(1, 0.5f));

        var input = bar.SceneObject.AddComponent<InputQuorinText>();
        input._button = send;
        input._inputField = field;
        input._promptsButton = promptsButton;
        input._promptsPanel = panel.RectTransform;
        input._promptsButtons = promptButtons;
        input._usedPromptColor = prompts.UsedColor;
        // Two buttons close the panel: _closePromptsButton holds the full-screen backdrop, while
        // _promptsButtonInsidePanel holds the round cross in the panel's corner.
        input._closePromptsButton = backdropButton;
        input._promptsButtonInsidePanel = closeInside;
        input._panelTranslationTime = prompts.PanelTranslationTime;
        // Closed at first: only the prompts button opens the panel.
        backdropButton.Interactable = false;
        closeInside.Interactable = false;

        var state = slideRect.SceneObject.AddComponent<PromptsPanelState>();
        state.input = input;
        state.panelGroup = panelGroup;
        state.backdropGroup = backdropGroup;
        state.backdropButton = backdropButton;
        state.promptsButton = promptsButton;
        // With an empty prompt list the cross takes this place, so the field has a button to refer
        // to in either case.
        state.firstPrompt = promptButtons.Count > 0 ? promptButtons[0] : closeInside;
        state.messageField = field;
        // The same time drives the slide in InputQuorinText, so the fade and the movement are
        // given equal lengths.
        state.fadeTime = prompts.PanelTranslationTime;

        var keys = slideRect.SceneObject.AddComponent<ChatKeyboardControl>();
        keys.messageField = field;
        keys.input = input;
        // A CanvasGroup already on the chat screen is reused, and one is added only when there is
        // none.
        keys.chatGroup = chatScreen.GetComponent<CanvasGroup>() ?? chatScreen.SceneObject.AddComponent<CanvasGroup>();

        return new Created(input, slide, bar, panel.RectTransform, field, send, promptsButton, promptButtons);
    }

    /// <summary>
    /// Makes a circle out of an ordinary button by setting the corner radius to half its side. The
    /// glyph scales with it: a size of 132 gives a radius of 66 and a font size of 59.4. The caller
    /// still has to place the button.
    /// </summary>
    private static Button RoundButton(string name, Transform parent, string glyph, Color background, Color glyphColor, float size)
    {
        var b = UIFactory.CreateButton(name, parent, glyph, background, glyphColor);
        ((Image)b.TargetGraphic!).CornerRadius = size / 2f;
        b.RectTransform.SizeDelta = new Vector2(size, size);
        var label = b.GetComponentInChildren<Text>(includeInactive: true)!;
        label.FontSize = size * 0.45f;
        label.RectTransform.Stretch();
        return b;
    }
}
