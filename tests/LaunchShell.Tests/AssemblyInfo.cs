// The stage is process-wide state; tests that build one must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
