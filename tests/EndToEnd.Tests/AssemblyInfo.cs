// Every test builds its own world, and the current world flows with the test's execution context, so test
// classes run side by side. The few that must have the machine to themselves are in the "Serial" collection.
// Each test here starts programs that draw with the software renderer on a virtual display of their own;
// four at a time keep the machine's cores busy without starving the windows that wait for input.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, MaxParallelThreads = 4)]

/// <summary>Tests that must not overlap any other test of this assembly (each says why it is here).</summary>
[CollectionDefinition("Serial", DisableParallelization = true)]
public sealed class SerialCollection { }
