using Orbisvale.Engine;
using Orbisvale.Engine.UI;

namespace Orbisvale.Scripts.UI;

/// <summary>
/// The bar at the top of the window that says what went wrong at start-up (<see cref="StartupNotices"/>),
/// until the user dismisses it. A notice that arrives later shows it again.
/// </summary>
public sealed class StartupNoticeUI : Behaviour
{
    internal SceneObject? _panel;
    internal Text? _text;
    internal Button? _dismissButton;

    private int _shownVersion = -1;
    private int _dismissedVersion = -1;

    protected override void Awake() => _dismissButton?.onClick.AddListener(Dismiss);

    protected override void Start() => Refresh();

    protected override void Update()
    {
        if (StartupNotices.Version != _shownVersion)
            Refresh();
        FitToText();
    }

    /// <summary>The panel as tall as its text (wrapped at the panel's width), within a third of the screen.</summary>
    private void FitToText()
    {
        if (_panel == null || _text == null || !_panel.ActiveSelf || _panel.Transform is not RectTransform rect)
            return;
        float margin = _text.RectTransform.OffsetMin.Y - _text.RectTransform.OffsetMax.Y;
        float height = Math.Clamp(_text.PreferredHeight + margin, 216f, 780f);
        if (Math.Abs(rect.Rect.Height - height) > 0.5f)
            rect.TopBar(height, UITheme.Unit, left: UITheme.Unit, right: UITheme.Unit);
    }

    public void Dismiss()
    {
        _dismissedVersion = StartupNotices.Version;
        _panel?.SetActive(false);
    }

    private void Refresh()
    {
        _shownVersion = StartupNotices.Version;
        var notices = StartupNotices.All;
        if (_text != null)
            _text.text = string.Join("\n\n", notices);
        _panel?.SetActive(notices.Count > 0 && _dismissedVersion != _shownVersion);
    }
}
