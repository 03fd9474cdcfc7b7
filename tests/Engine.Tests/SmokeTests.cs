/*
 * Fails unless the engine assembly loads under the expected name.
 */
namespace Orbisvale.Engine.Tests;

public class SmokeTests
{
    [Fact]
    public void Assembly_loads() => Assert.Equal("Orbisvale.Engine", typeof(Orbisvale.Engine.EngineMarker).Assembly.GetName().Name);
}
