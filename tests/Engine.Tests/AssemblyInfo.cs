// The engine has one current world per process: tests that step it must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
