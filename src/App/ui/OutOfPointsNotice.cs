using System.Collections;
using System.Globalization;
using Orbisvale.Engine;
using Orbisvale.Engine.Timing;
using Orbisvale.Engine.UI;

/// <summary>
/// A refused payment said in words, not only by a red flash of the counter: what it costs, what the user
/// has, and where points come from, with a button that opens the daily rewards.
/// </summary>
public class OutOfPointsNotice : Behaviour
{
    public const float ShowSeconds = 6f;

    internal SceneObject? _panel;
    internal Text? _text;
    internal Button? _getPointsButton;
    private UserDataManager? _profile;

    protected override void Start()
    {
        _getPointsButton?.onClick.AddListener(OpenRewards);
        _panel?.SetActive(false);
    }

    protected override void Update()
    {
        // The profile may come up after this notice (it lives with the shell); follow whichever is current.
        var profile = UserDataManager.Instance;
        if (ReferenceEquals(profile, _profile))
            return;
        if (_profile is not null)
            _profile.PaymentRefused -= Refused;
        _profile = profile;
        if (_profile is not null)
            _profile.PaymentRefused += Refused;
    }

    protected override void OnDestroy()
    {
        if (_profile is not null)
            _profile.PaymentRefused -= Refused;
    }

    internal static string Message(int cost, int balance, RewardOutlook outlook) =>
        $"Not enough points: this costs {cost.ToString(CultureInfo.InvariantCulture)} and you have {balance.ToString(CultureInfo.InvariantCulture)}. "
        + outlook switch
        {
            RewardOutlook.ClaimToday => "Daily rewards give points: claim today's to keep chatting.",
            RewardOutlook.Tomorrow => "Today's reward is claimed: the next one unlocks tomorrow.",
            _ => "Every daily reward has been claimed.",
        };

    /// <summary>Where the next points come from, as the rewards calendar stands.</summary>
    internal enum RewardOutlook { ClaimToday, Tomorrow, NoneLeft }

    internal static RewardOutlook Outlook(DailyRewardsDataManager? calendar)
    {
        if (calendar is null) return RewardOutlook.ClaimToday;
        calendar.CheckIfNewRewardIsUnlocked();
        for (int slot = 0; slot < DailyRewardsDataManager.SlotCount; slot++)
            if (calendar.GetSlotState(slot) == SlotState.Claim) return RewardOutlook.ClaimToday;
        return calendar.DATA.MaxRewardUnlocked >= DailyRewardsDataManager.SlotCount - 1 ? RewardOutlook.NoneLeft : RewardOutlook.Tomorrow;
    }

    private void Refused(int cost)
    {
        if (!IsAlive(_panel) || !SceneObject.ActiveInHierarchy)
            return;
        if (IsAlive(_text))
            _text.text = Message(cost, _profile?.currentInteractionPoints ?? 0, Outlook(DailyRewardsDataManager.Instance));
        _panel.SetActive(true);
        StopRoutine(nameof(HideLater));
        StartRoutine(HideLater(), nameof(HideLater));
    }

    private IEnumerator HideLater()
    {
        yield return Wait.Seconds(ShowSeconds);
        _panel?.SetActive(false);
    }

    private void OpenRewards()
    {
        _panel?.SetActive(false);
        FindFirstObjectByType<IDailyRewardsPanel>(includeInactive: true)?.SetRewardsPanelActive(true);
    }
}
