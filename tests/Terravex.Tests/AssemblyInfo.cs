// Engine state (the current world, time, input) is process-wide: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
// Order-independence checks reverse the order (TUNNELRUN_TEST_ORDER=reverse); see TestOrder.
[assembly: TestCollectionOrderer("TunnelRun.Tests.TestOrder", "TunnelRun.Terravex.Tests")]
[assembly: TestCaseOrderer("TunnelRun.Tests.TestOrder", "TunnelRun.Terravex.Tests")]
