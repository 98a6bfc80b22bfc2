// The game keeps class-level shared instances (one per behaviour type), as the game itself does at run
// time; tests that run engines side by side would see each other's, so the assembly runs one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
