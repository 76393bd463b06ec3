// Game components keep their managers in static fields (the design's singletons), one set per
// process: two tests running side by side would share them, so this assembly runs its tests one at
// a time. GameStatics.Reset puts them back between tests, and StaticResetTests makes sure it
// covers every mutable static.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
