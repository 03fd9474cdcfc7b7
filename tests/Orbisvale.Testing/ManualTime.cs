namespace Orbisvale.Testing;

/// <summary>
/// The one hand-driven clock of the tests: it stands still until set or advanced. Its local time zone is UTC,
/// so local and universal time agree.
/// </summary>
public sealed class ManualTime : TimeProvider
{
    public ManualTime()
        : this(new DateTime(2026, 1, 1, 12, 0, 0))
    {
    }

    public ManualTime(DateTime localNow) => LocalNow = localNow;

    public DateTime LocalNow { get; set; }

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override DateTimeOffset GetUtcNow() => new(DateTime.SpecifyKind(LocalNow, DateTimeKind.Utc));

    public void Advance(TimeSpan by) => LocalNow += by;
}
