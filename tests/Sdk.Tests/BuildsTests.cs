/*
 * Passes when the test assembly loads and its tests run.
 */
namespace TunnelRun.Sdk.Tests;

public class BuildsTests
{
    [Fact]
    public void Assembly_loads() => Assert.NotNull(typeof(BuildsTests).Assembly);
}
