// The engine keeps static state (scene, time, input): tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
