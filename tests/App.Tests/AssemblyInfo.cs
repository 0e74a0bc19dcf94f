// The engine keeps one scene, one clock and one log per process, so test classes run one at a time.
[assembly: Threematch.Engine.GameBoot(typeof(Threematch.App.Tests.AttributeBoot))]
[assembly: CollectionBehavior(DisableTestParallelization = true)]
