// A test builds, steps and tears down its scenes on its own thread, and the components' instance slots are
// per thread, so the tests' scenes run side by side without seeing each other. That holds only while a test
// stays on one thread: no await between building a scene and using it, and no scene built in a fixture.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
