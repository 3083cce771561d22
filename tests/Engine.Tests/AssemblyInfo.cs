// The engine runtime is process-wide (one frame loop, one scene set), so tests in this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
