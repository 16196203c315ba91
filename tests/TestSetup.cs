global using Xunit;
// The engine's facades read one current world, so tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
