// Game statics are facades over AppState.Current, a process-wide slot each device fills when it steps; game tests
// run one at a time so that no test reads the game state of a device another test is stepping.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
