using Xunit;

// The engine keeps its tree and clock in statics, so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
