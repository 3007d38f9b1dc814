// The builder reads encryption settings through the shell's process-wide start-up settings, and the
// tests read packages back through them: tests must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
