// Every test runs the game on a virtual display of its own (see Support/WindowSession.cs), so
// the tests run side by side: each test class is a collection of its own, and the long classes
// keep each of their tests in a nested class, a collection of its own too. The games spend most
// of a test waiting on their own clocks (splash, entrances, adverts' countdowns) and draw with
// software OpenGL on two threads when they draw, so ten at a time leave a 15-core machine room
// for the other test projects and for a second run against the Linux download beside this one.
[assembly: Xunit.CollectionBehavior(MaxParallelThreads = 10)]
