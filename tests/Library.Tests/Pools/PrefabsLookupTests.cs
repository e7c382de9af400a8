/*
 * Pins two things: how a project path becomes a Resources path, and how PrefabsLookup turns its
 * groups into an index by id. The lookup takes its groups on construction, but Contains finds
 * nothing until Init has run, and Init is also where a duplicate id surfaces.
 */
using Library.Pools;

namespace Library.Tests.Pools;

public class PrefabsLookupTests
{
    /// <summary>
    /// The first "/Resources/" starts the result, so a second one stays in it, and a path that
    /// begins with Resources gives an empty string. A dot in an earlier folder, as in My.Game, cuts
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("Assets/Game/Resources/Prefabs/Items/Cup.prefab", "Prefabs/Items/Cup")]
    [InlineData("content/Resources/Prefabs/Cup.template.json", "Prefabs/Cup.template")]
    [InlineData("Assets/Resources/Items/Resources/Cup.prefab", "Items/Resources/Cup")]
    [InlineData("Assets/Resources/Cup", "Cup")]
    [InlineData("Assets/My.Game/Resources/Cup", "Cup")]
    [InlineData("Resources/Prefabs/Cup.prefab", "")]
    [InlineData("Assets/Prefabs/Cup.prefab", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void ResourcesPathIsTheTextBetweenTheFolderAndTheLastDot(string? projectPath, string expected)
        => Assert.Equal(expected, AssetPath.ConvertToResourcesPath(projectPath));

    [Fact]
    public void InitIndexesEveryPairOfEveryGroup()
    {
        var lookup = new PrefabsLookup(
        [
            new PrefabsGroup { Name = "Items", Pairs = [new PrefabPair(1, "a/Resources/Cup.prefab"), new PrefabPair(4090, "a/Resources/Splash.prefab")] },
            new PrefabsGroup { Name = "People", Pairs = [new PrefabPair(-5, "a/Resources/Guest.prefab")] },
        ]);
        Assert.False(lookup.Contains(1));

        lookup.Init();

        Assert.True(lookup.Contains(4090));
        Assert.True(lookup.Contains(-5));
        Assert.False(lookup.Contains(-1));
        Assert.Equal("a/Resources/Guest.prefab", lookup[-5]);
        // The space after the 2 keeps an id such as 20 from matching.
        Assert.Contains("Prefab id 2 ", Assert.Throws<KeyNotFoundException>(() => lookup[2]).Message);
    }

    [Fact]
    public void AnIdListedTwiceFailsAtInit()
    {
        // The ids clash across two groups, so uniqueness covers the whole lookup.
        var lookup = new PrefabsLookup(
        [
            new PrefabsGroup { Pairs = [new PrefabPair(1, "a/Resources/Cup.prefab")] },
            new PrefabsGroup { Pairs = [new PrefabPair(1, "a/Resources/Mug.prefab")] },
        ]);

        Assert.Contains("Prefab id 1 is listed twice", Assert.Throws<InvalidOperationException>(lookup.Init).Message);
    }
}
