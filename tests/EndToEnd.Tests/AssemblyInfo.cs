// Every test builds its own world, and the current world flows with the test's execution context, so test
// classes run side by side (the long soak, which must have its process to itself, is the Soak.Tests project).
// Each test here starts programs that draw with the software renderer on a virtual display of their own;
// four at a time keep the machine's cores busy without starving the windows that wait for input.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, MaxParallelThreads = 4)]
