using Orbisvale.Engine;
using Orbisvale.Engine.UI;
using Orbisvale.Scripts.UI;

/// <summary>
/// The overlay shown while a character's body loads. When the load fails it says what failed and offers
/// Retry and Back instead of staying up with no way out.
/// </summary>
public class LoadingPanel : Behaviour
{
    public SceneObject? m_LoadingPanel;
    internal SceneObject? _failureGroup;
    internal Text? _failureText;
    internal Button? _retryButton;
    internal Button? _backButton;
    internal SceneObject? _progressGroup;
    private Action? _retry;
    private Action? _back;

    protected override void Awake()
    {
        _retryButton?.onClick.AddListener(() => Choose(_retry));
        _backButton?.onClick.AddListener(() => Choose(_back));
    }

    public void SetPanelState(bool on)
    {
        if (on) AnalyticsManager.DownloadingCharacterViewedEvent();
        if (on) ShowFailureGroup(false);
        if (IsAlive(m_LoadingPanel)) m_LoadingPanel.SetActive(on);
    }

    /// <summary>True while the panel shows a failure with its two choices.</summary>
    public bool ShowsFailure => IsAlive(m_LoadingPanel) && m_LoadingPanel.ActiveSelf && IsAlive(_failureGroup) && _failureGroup.ActiveSelf;

    public string FailureText => _failureText?.text ?? "";

    /// <summary>Shows what failed; Retry runs <paramref name="retry"/>, Back closes the panel and runs <paramref name="back"/>.</summary>
    public void ShowFailure(string message, Action retry, Action back)
    {
        _retry = retry;
        _back = back;
        if (_failureText is not null) _failureText.text = message;
        if (IsAlive(m_LoadingPanel)) m_LoadingPanel.SetActive(true);
        ShowFailureGroup(true);
    }

    private void ShowFailureGroup(bool failed)
    {
        if (IsAlive(_failureGroup)) _failureGroup.SetActive(failed);
        if (IsAlive(_progressGroup)) _progressGroup.SetActive(!failed);
    }

    private void Choose(Action? action)
    {
        ShowFailureGroup(false);
        if (IsAlive(m_LoadingPanel)) m_LoadingPanel.SetActive(false);
        action?.Invoke();
    }
}
