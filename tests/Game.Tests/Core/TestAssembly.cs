// Game components keep their managers in static fields; tests that run side by side would share them.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
