// The platform's world, resources and preferences are process-wide: test classes must not run at the same time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
