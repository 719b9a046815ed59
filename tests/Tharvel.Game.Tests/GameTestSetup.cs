// The game's classes keep static registers (scores, damage counts, the advertising manager's
// instance), so the game's tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
