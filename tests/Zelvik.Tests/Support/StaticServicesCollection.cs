namespace Zelvik.Tests.Support;

/// <summary>
/// Tests that use the game's static services (preferences, the save folder, the database connector,
/// the language tables) run one at a time, never beside other tests.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticServicesCollection
{
    public const string Name = "static services";
}
