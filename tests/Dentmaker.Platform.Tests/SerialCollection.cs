namespace Dentmaker.Platform.Tests;

/// <summary>
/// For tests that count what their own thread allocates: the parallel tests beside them share the process's
/// thread pool, whose queues now and then grow on whichever thread touches them. In this collection a test
/// runs alone, after the parallel ones.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SerialCollection
{
    public const string Name = "Serial";
}
