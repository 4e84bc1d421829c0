// Tests share the current world and the shell's singletons: run them one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
