/// <summary>The look of one daily-reward tile.</summary>
public enum SlotState
{
    NextDayOff = 0,
    NextDay = 1,
    Claim = 2,
    Claimed = 3,
}
