// The game's components reach each other through static instance slots, so scenes never run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
