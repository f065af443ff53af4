// The engine runtime is one per process, as on a device: tests in one assembly run in turn.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
