// The engine keeps one clock, one scene list and one log per process, so tests in an assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
