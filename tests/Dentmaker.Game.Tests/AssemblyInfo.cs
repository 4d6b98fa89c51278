// A test builds, steps and tears down its scenes on its own thread, and the components' instance slots are
// per thread, so the tests' scenes run side by side without seeing each other.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
