using System.Globalization;

/// <summary>
/// The time shown beside a contact's last message and on a restored chat bubble (one rule for both):
/// today's messages by the clock, this week's by weekday, this year's by day and month, older ones as ">1yr".
/// </summary>
public static class ContactTimeLabel
{
    private static readonly string[] WeekdayAbbreviations = { "Sun", "Mon", "Tue", "Wed", "Thu", "Fri", "Sat" };

    /// <summary>The label for a message sent at <paramref name="time"/>, seen at <paramref name="now"/>.</summary>
    public static string ForStoredMessage(DateTime time, DateTime now)
    {
        // Whole days, truncated towards zero: a time later today (or in the future) counts as today.
        int days = (int)(now - time).TotalDays;
        if (days <= 0)
            return time.ToString("HH:mm", CultureInfo.CurrentCulture);
        if (days <= 6)
            return WeekdayAbbreviations[(int)time.DayOfWeek];
        if (days <= 364)
            return time.ToString("dd/MM", CultureInfo.CurrentCulture);
        return ">1yr";
    }

    /// <summary>The label after a live update: hour and minute, whatever the date.</summary>
    public static string ForUpdate(DateTime time) =>
        time.Hour.ToString("00", CultureInfo.InvariantCulture) + ":" + time.Minute.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>The unread badge's number: the count, or "+99" from 100 on.</summary>
    public static string BadgeText(int unreadCount) =>
        unreadCount >= 100 ? "+99" : unreadCount.ToString(CultureInfo.InvariantCulture);
}
