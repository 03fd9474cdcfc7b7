namespace Orbisvale.App.Tests.Data;

/// <summary>A device clock that stands still until told; its local time zone is UTC.</summary>
internal sealed class FakeClock(DateTime localNow) : TimeProvider
{
    public DateTime LocalNow { get; set; } = localNow;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override DateTimeOffset GetUtcNow() => new(DateTime.SpecifyKind(LocalNow, DateTimeKind.Utc));
}
