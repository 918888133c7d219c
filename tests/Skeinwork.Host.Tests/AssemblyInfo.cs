// The host keeps process-wide state (facade, registry, current world); its tests must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
