namespace Orbisvale.ConversationServer.Tests.Support;

/// <summary>A PostgreSQL cluster for one test class; nothing is started where the binaries are missing.</summary>
public sealed class PostgresServer : IAsyncLifetime
{
    private readonly PostgresCluster _cluster = new();

    public static string? Missing => PostgresCluster.Missing;

    public string ConnectionString => _cluster.ConnectionString;

    public string Password => _cluster.Password;

    public PostgresCluster Cluster => _cluster;

    public Task InitializeAsync() => _cluster.StartAsync();

    public Task DisposeAsync() => _cluster.StopAsync();
}
