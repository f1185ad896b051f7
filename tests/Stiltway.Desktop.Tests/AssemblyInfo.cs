// The engine keeps one current world and the game's singletons are class-wide, so tests run one at a time for now.
// Window tests are in their own serial collection (WindowCollection) and stay serial once this goes.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
