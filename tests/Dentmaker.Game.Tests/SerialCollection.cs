namespace Dentmaker.Game.Tests;

/// <summary>
/// For tests that change what the whole process shares (environment variables, the current folder, the
/// console): put them in this collection with [Collection(SerialCollection.Name)] and they run alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SerialCollection
{
    public const string Name = "Serial";
}
