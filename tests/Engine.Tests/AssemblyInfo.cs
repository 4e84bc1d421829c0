// Tests share the current world and other engine statics: run them one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
