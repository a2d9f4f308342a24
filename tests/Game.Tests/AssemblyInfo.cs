// The engine keeps one world in class-level state (time, the open scene, the log), as the game
// code expects; tests therefore run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
