// The engine world, the action queue, the log facade and the start-up boxes are process-wide:
// tests that use them must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
