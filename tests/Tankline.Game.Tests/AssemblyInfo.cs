// Each game host keeps its own single instances and settings, so test classes run side by side; the few that point
// every game of the process at another content folder run alone (ContentFolderTests).

namespace Tankline.Game.Tests;

/// <summary>Tests that swap the content folder, which every game in the process reads: run alone, after the rest.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ContentFolderTests
{
    public const string Name = "content folder";
}
