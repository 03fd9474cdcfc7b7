namespace Orbisvale.Scripts;

/// <summary>One usage event as it is written to analytics.jsonl and posted. Carries names and numbers
/// only: no event of the catalogue has a field for what a user wrote.</summary>
public sealed record AnalyticsEvent(
    DateTimeOffset Time,
    string Kind,
    string? Id = null,
    float? Value = null,
    AnalyticsFlowType? Flow = null,
    string? Currency = null,
    float? Amount = null,
    string? ItemType = null,
    string? ItemId = null)
{
    public const string DesignKind = "design";
    public const string ResourceKind = "resource";
}
