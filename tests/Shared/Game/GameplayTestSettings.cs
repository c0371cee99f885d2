// The scenes share process-wide statics (the level choice, the vehicle statics, the boarding count, the FPS
// counter, and the service layer's singletons, job worker and game ads), so the tests of one process must not
// run side by side. Each test project is a process of its own: the game's tests are dealt over projects by
// topic (see tests/GameScene.props), which `dotnet test` on the solution runs at the same time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
