// The engine's running world is per thread and the game's shared record is per process: one test at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
