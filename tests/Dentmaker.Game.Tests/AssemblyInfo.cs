// The game keeps its components in static instance slots, so scenes of different tests must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
