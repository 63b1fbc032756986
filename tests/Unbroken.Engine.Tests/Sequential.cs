// The game keeps process-wide state (the shared records and single instances), so its tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
