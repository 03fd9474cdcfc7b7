using System.Collections;
using Orbisvale.Engine;
using Orbisvale.Engine.Timing;
using Orbisvale.Engine.UI;

namespace Orbisvale.Scripts.UI;

/// <summary>
/// The splash: shows the load progress of the main scene, stays up at least
/// <see cref="_minimumShowTime"/> seconds from its first frame, then fades out and unloads its scene.
/// </summary>
public class SceneLoaderUI : Behaviour
{
    public const string MainSceneName = "Demo Scene";
    public const string SplashSceneName = "Splash Scene";

    /// <summary>Pause before the main scene starts loading, so the splash is seen drawn first.</summary>
    public const float LoadStartDelay = 1.5f;

    internal Image? _loadingBarImage;
    internal Slider? _loadingSlider;
    internal float _minimumShowTime = 5f;
    internal float _fadeOutTime = 1f;
    internal CanvasGroup? _canvasGroup;
    internal ISceneLoadProgress? _operation;

    /// <summary>Starts the additive load of a scene; tests substitute a slower one.</summary>
    internal Func<string, ISceneLoadProgress> _startLoad = EngineSceneLoad.LoadAdditive;
    internal float _timer;
    internal bool _unloadingScene;

    protected override void Start()
    {
        StartRoutine(BeginLoading(), nameof(BeginLoading));
    }

    private IEnumerator BeginLoading()
    {
        _timer = GameTime.Time + _minimumShowTime;
        yield return Wait.Seconds(LoadStartDelay);
        // The main scene calls the conversation server on its first frames: the splash keeps animating
        // until the server has started (it normally has by now).
        while (!StartupWork.Pending.IsCompleted)
            yield return Wait.NextFrame;
        _operation = _startLoad(MainSceneName);
        AnalyticsManager.SplashViewedEvent();
    }

    protected override void Update()
    {
        if (_operation == null)
            return;
        float progress = _operation.Progress;
        if (_loadingBarImage != null)
            _loadingBarImage.FillAmount = progress;
        if (_loadingSlider != null)
            _loadingSlider.Value = progress;
        if (_operation.IsDone && GameTime.Time >= _timer && !_unloadingScene)
        {
            _unloadingScene = true;
            StartRoutine(UnloadScene(), nameof(UnloadScene));
        }
    }

    internal IEnumerator UnloadScene()
    {
        float elapsed = 0f;
        while (true)
        {
            if (elapsed >= _fadeOutTime)
            {
                SceneManager.UnloadSceneAsync(SplashSceneName);
                yield break;
            }
            elapsed += GameTime.DeltaTime;
            if (_canvasGroup != null)
                _canvasGroup.Alpha = Math.Clamp(1f - elapsed / _fadeOutTime, 0f, 1f);
            yield return Wait.NextFrame;
        }
    }
}
