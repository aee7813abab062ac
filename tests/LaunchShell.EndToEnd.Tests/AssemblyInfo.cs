// The stage and the window are process-wide state; tests that use them must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
