// Game statics are facades over the process-wide AppState.Current, which each device sets when it steps;
// two tests stepping devices on two threads at once would read each other's state, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
