// The engine keeps one scene, one clock and one log per process, so test classes run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
