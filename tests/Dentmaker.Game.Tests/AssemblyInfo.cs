// The game's components reach each other through static instance slots, so scenes must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
