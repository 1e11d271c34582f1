// The game keeps process-wide state (the game state, the save record, the steering settings), as the
// real thing does; tests share it, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
