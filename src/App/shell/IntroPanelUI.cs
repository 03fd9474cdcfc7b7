using System.Collections;
using Orbisvale.Engine;
using Orbisvale.Engine.Timing;
using Orbisvale.Engine.UI;

namespace Orbisvale.Scripts.UI;

/// <summary>The welcome panel over the contacts list; fades out once closed and reports the app loaded.</summary>
public class IntroPanelUI : Behaviour
{
    internal Button? _closeButton;
    internal CanvasGroup? _canvasGroup;
    internal float _fadeOutTime = 0.5f;

    private RoutineHandle? _fade;

    public bool IsClosing => _fade != null;

    protected override void Start()
    {
        if (_closeButton != null)
            _closeButton.onClick.AddListener(ClosePanel);
    }

    public void ClosePanel()
    {
        // A second click while fading would send the loaded events twice.
        if (_fade != null)
            return;
        _fade = StartRoutine(FadeOut(), nameof(FadeOut));
    }

    internal IEnumerator FadeOut()
    {
        float elapsed = 0f;
        while (true)
        {
            if (elapsed >= _fadeOutTime)
            {
                AnalyticsManager.AppLoadingViewedEvent();
                AnalyticsManager.CharacterSelectViewedEvent();
                SceneObject.SetActive(false);
                yield break;
            }
            elapsed += GameTime.DeltaTime;
            if (_canvasGroup != null)
                _canvasGroup.Alpha = Math.Clamp(1f - elapsed / _fadeOutTime, 0f, 1f);
            yield return Wait.NextFrame;
        }
    }
}
