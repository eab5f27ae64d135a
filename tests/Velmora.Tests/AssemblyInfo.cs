// The game keeps its scene managers in static fields (one level, one shooter, one dialog
// controller at a time), as the game itself does; test classes therefore run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
