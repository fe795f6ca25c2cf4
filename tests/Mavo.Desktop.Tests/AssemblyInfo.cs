using Xunit;

// The engine keeps its object tree and input queue in statics, so these tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
