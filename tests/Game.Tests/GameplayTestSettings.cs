// The gameplay scene shares process-wide statics (the level choice, the vehicle statics, the boarding
// count), so its tests must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
