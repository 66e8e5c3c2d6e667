// The client layer, the sandbox and the engine keep static state: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
