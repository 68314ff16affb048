// The game's managers are static singletons: one game per process at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
