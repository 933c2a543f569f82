// The engine keeps one world per process (like a running game), so test classes run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
