// One world runs per process at a time (a newer host retires the older one's objects), so tests that
// build hosts run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
