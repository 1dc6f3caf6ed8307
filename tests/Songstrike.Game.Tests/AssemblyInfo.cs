// The game's single instances are process-wide, so tests that build hosts run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
