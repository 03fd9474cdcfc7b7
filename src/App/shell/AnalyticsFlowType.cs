namespace Orbisvale.Scripts;

/// <summary>Direction of a resource event: points gained (source) or spent (sink).</summary>
public enum AnalyticsFlowType
{
    Source,
    Sink,
}
