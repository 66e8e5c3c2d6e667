// The game's services are static; their tests share that state and must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
