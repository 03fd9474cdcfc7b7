using Orbisvale.Engine;
using Orbisvale.Engine.Timing;
using Orbisvale.Engine.Platform;
using Orbisvale.Scripts;

/// <summary>
/// Owns the analytics client and the whole catalogue of the app's events: other parts call one of the
/// static operations below and never build an event text themselves. Lives in the first scene and
/// survives the change of scene.
/// </summary>
public class AnalyticsManager : Behaviour, ITrackingAuthorizationListener
{
    public const string Currency = "chatPoints";
    public const string FileName = "analytics.jsonl";
    public const string EndpointSetting = "Analytics:Endpoint";

    private static AnalyticsManager? _instance;

    // Each run of the engine (a host) starts without one.
    static AnalyticsManager() => EngineLoop.EngineReset += () =>
    {
        // The client of the last run writes what it holds and stops.
        _instance?._client?.Dispose();
        _instance = null;
    };

    /// <summary>Raised once, when the first instance comes to life.</summary>
    public static event Action? onAnalyticsManagerInstanceCreated;

    public string? internalButtonClick;

    /// <summary>Editor data: where events are also posted; empty takes the setting Analytics:Endpoint.</summary>
    public string? endpoint;

    /// <summary>The platform's tracking request; only used on iOS.</summary>
    public ITrackingAuthorization? trackingAuthorization;

    /// <summary>Overrides of the client's bounds and timings (tests, the bench).</summary>
    public AnalyticsClientOptions? clientOptions;

    private AnalyticsClient? _client;

    public string? buttonClick
    {
        set => internalButtonClick = value;
    }

    public static AnalyticsManager? instance
    {
        get
        {
            if (!EngineObject.IsAlive(_instance))
            {
                _instance = FindFirstObjectByType<AnalyticsManager>();
                if (_instance is not null)
                    DontDestroyOnLoad(_instance.SceneObject);
            }
            return _instance;
        }
    }

    public AnalyticsClient? Client => _client;

    protected override void Awake()
    {
        if (EngineObject.IsAlive(_instance) && _instance != this)
        {
            Destroy(SceneObject);
            EngineLog.Detail("There is already another instance of analytics manager.");
            return;
        }
        _instance = this;
        DontDestroyOnLoad(SceneObject);
        _client = new AnalyticsClient(BuildOptions());
        EngineLog.Detail("Analytics manager instance created.");
        onAnalyticsManagerInstanceCreated?.Invoke();
    }

    protected override void Start()
    {
        if (_instance != this)
            return;
        if (AppPlatform.Current == RuntimePlatform.IPhone)
        {
            if (trackingAuthorization is not null)
                trackingAuthorization.RequestTrackingAuthorization(this);
            else
                TrackingNotDetermined();
        }
        else
        {
            InitializeClient();
        }
    }

    protected override void OnApplicationQuit() => _client?.Dispose();

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
            _client?.Dispose();
        }
    }

    public void TrackingNotDetermined() => InitializeClient();
    public void TrackingRestricted() => InitializeClient();
    public void TrackingDenied() => InitializeClient();
    public void TrackingAuthorized() => InitializeClient();

    private void InitializeClient() => _client?.Initialize();

    private AnalyticsClientOptions BuildOptions()
    {
        var options = clientOptions ?? new AnalyticsClientOptions();
        options.FilePath = Path.Combine(AppPaths.PersistentData, FileName);
        var address = string.IsNullOrWhiteSpace(endpoint) ? AppConfiguration.Current[EndpointSetting]?.Trim() : endpoint;
        if (options.Endpoint is null && !string.IsNullOrWhiteSpace(address))
        {
            if (Uri.TryCreate(address, UriKind.Absolute, out var uri))
                options.Endpoint = uri;
            else
                EngineLog.Warning("Analytics:Endpoint is not an absolute address; events stay in the file.");
        }
        options.Log ??= EngineLog.Warning;
        return options;
    }

    // ---- design events ----

    public static void SplashViewedEvent() => Design("splashViewed");
    public static void AppLoadingViewedEvent() => Design("appLoadingViewed");
    public static void CharacterSelectViewedEvent() => Design("characterSelectViewed");
    public static void CharacterSelectedEvent(string charName) => Design("characterSelect:char" + charName);
    public static void ChatScreenViewedEvent() => Design("chatScreenViewed");
    public static void DownloadingCharacterViewedEvent() => Design("downloadingCharViewed");

    public static void InitCharacterTimeEvent(float duration, string name) =>
        Design($"initCharTime:char{name}:secs({Bucket(duration, 2)})");

    public static void DownloadCharacterTimeEvent(float duration, string name) =>
        Design($"downloadCharTime:char{name}:secs({Bucket(duration, 5)})");

    public static void TextSentEvent() => Design("textSent");
    public static void TextReceivedEvent() => Design("textReceived");
    public static void AudioSentEvent(float duration) => Design($"audioSent:secs({Bucket(duration, 10)})");
    public static void AudioReceivedEvent(float duration) => Design($"audioReceived:secs({Bucket(duration, 10)})");
    public static void DailyRewardScreenViewedEvent() => Design("dailyRewardsScreenViewed");
    public static void DailyRewardClaimedEvent(int day) => Design($"dailyRewardClaimed:day({day})");

    public static void SendDesignEvents(string screen, string popUp, string button, float value) =>
        instance?._client?.DesignEvent($"{screen}:{popUp}:{button}", value);

    // ---- resource events ----

    public static void ClaimedPointsEvent(int pointsClaimed) =>
        Resource(AnalyticsFlowType.Source, pointsClaimed, "Reward", "DailyReward");

    public static void PointsSpentOnAudioEvent(int pointsUsed) =>
        Resource(AnalyticsFlowType.Sink, pointsUsed, "AudioMessage", "AudioUnlocked");

    public static void PointsSpentOnSendingText(int pointsUsed) =>
        Resource(AnalyticsFlowType.Sink, pointsUsed, "TextMessage", "MessageSent");

    /// <summary>step × ceil(seconds / step), written in decimal: 4.0 s in steps of 2 is 4, 4.1 s is 6.</summary>
    internal static int Bucket(float seconds, int step) => (int)MathF.Ceiling(seconds / step) * step;

    private static void Design(string eventId) => instance?._client?.DesignEvent(eventId);

    // The direction is the flow type; the amount is always the number of points, a positive number.
    private static void Resource(AnalyticsFlowType flow, int points, string itemType, string itemId) =>
        instance?._client?.ResourceEvent(flow, Currency, Math.Abs((long)points), itemType, itemId);
}
