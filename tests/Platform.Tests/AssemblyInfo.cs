// The world is process-wide; tests that touch it must not run at the same time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
