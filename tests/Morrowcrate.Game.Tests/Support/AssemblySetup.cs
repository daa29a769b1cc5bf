// The game keeps process-wide single instances and the static profile record by design, so the
// game's tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
