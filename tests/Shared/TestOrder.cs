using Xunit.Abstractions;
using Xunit.Sdk;

namespace TunnelRun.Tests;

/// <summary>
/// Test order for checks that must hold whatever ran before: with TUNNELRUN_TEST_ORDER=reverse the classes
/// and the cases in each run in the reverse of xunit's usual order; otherwise the usual order stands.
/// scripts/test-engine-orders runs the engine tests that way (and alone, and one namespace at a time); the
/// terrain and game tests take the same order (TUNNELRUN_TEST_ORDER=reverse dotnet test tests/Game.Tests).
/// </summary>
public sealed class TestOrder : ITestCollectionOrderer, ITestCaseOrderer
{
    static bool Reversed => string.Equals(Environment.GetEnvironmentVariable("TUNNELRUN_TEST_ORDER"), "reverse", StringComparison.OrdinalIgnoreCase);

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections)
    {
        var usual = new DefaultTestCollectionOrderer().OrderTestCollections(testCollections);
        return Reversed ? usual.Reverse().ToList() : usual;
    }

    public IEnumerable<TTestCase> OrderTestCases<TTestCase>(IEnumerable<TTestCase> testCases) where TTestCase : ITestCase
    {
        var usual = new DefaultTestCaseOrderer(null!).OrderTestCases(testCases);
        return Reversed ? usual.Reverse().ToList() : usual;
    }
}
