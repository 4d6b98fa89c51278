// The game reaches its components through static instance slots, so scenes must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
