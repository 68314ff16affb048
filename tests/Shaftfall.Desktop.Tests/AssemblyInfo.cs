// The game's managers are static singletons, and window runs are slow: one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
