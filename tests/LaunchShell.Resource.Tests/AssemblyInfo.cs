// The stage, the engine log sink and the loopback servers are process-wide; tests must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
