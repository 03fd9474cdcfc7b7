namespace Orbisvale.ConversationServer.Tests.Support;

/// <summary>A test that needs PostgreSQL's binaries; skipped, with the reason, where they are not installed.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public override string? Skip
    {
        get => base.Skip ?? PostgresCluster.Missing;
        set => base.Skip = value;
    }
}
