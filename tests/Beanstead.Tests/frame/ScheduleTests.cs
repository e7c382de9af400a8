/*
 * Compares the system lists that GameplayStateSystems fills with an order written down in a text
 * fixture. Build produces a list from the code, ReadFixture reads the matching section of the
 * text, and NameOf turns built entries into the fixture's notation so that the two can be compared
 * as strings. A reflection test closes the gap by looking for system classes that neither list
 * contains. Changing the schedule therefore means changing the fixture with it.
 */
using Beanstead.Frame;
using Library.Ecs;

namespace Beanstead.Tests.Frame;

/// <summary>The gameplay world's system lists hold every system and removal point in the one designed order.</summary>
public sealed class ScheduleTests
{
    private static readonly string FixturePath = Path.Combine(AppContext.BaseDirectory, "frame", "fixtures", "schedule.txt");

    [Theory]
    [InlineData(GameplayEcsController.UpdateListName)]
    [InlineData(GameplayEcsController.FixedUpdateListName)]
    public void The_built_list_matches_the_written_order_entry_for_entry(string listName)
    {
        string[] expected = [.. ReadFixture(listName).Select(e => e.Name)];

        string[] actual = [.. Build(listName).Entries.Select(NameOf)];

        Assert.Equal(expected, actual);
    }

    [Fact]
    public void The_written_update_order_has_the_designed_82_systems_and_only_marked_additions()
    {
        List<(string Name, bool IsAddition)> update = ReadFixture(GameplayEcsController.UpdateListName);

        // Additions and removal points are left out of the count, so a new system marked with "+ "
        // leaves it at 82, while an unmarked one breaks it.
        Assert.Equal(82, update.Count(e => !e.IsAddition && !e.Name.StartsWith("remove ", StringComparison.Ordinal)));
        Assert.Equal(["remove ChangeCameraFocusRequest", "SkinsShopSystem", "WorldUiHeroFadeSystem", "SellableLookSystem", "BuyPlaceFillSystem", "PurchasePopSystem", "SeatedPoseSystem", "remove EcsUiClickEvent"], update.Where(e => e.IsAddition).Select(e => e.Name));
    }

    [Fact]
    public void Every_system_the_game_has_runs_in_one_of_the_lists()
    {
        string[] lists = [GameplayEcsController.UpdateListName, GameplayEcsController.FixedUpdateListName];
        // Removal points carry no system and are filtered out first. What remains is a set of
        // short type names, the same form the reflection query below yields.
        HashSet<string> scheduled = [.. lists.SelectMany(l => Build(l).Entries).Where(e => e.System is not null).Select(NameOf)];
        // One type from the game and one from the ECS library, used only to reach the assemblies
        // they live in.
        Type[] assemblies = [typeof(GameplayStateSystems), typeof(EcsWorld)];

        string[] unscheduled = [.. assemblies.SelectMany(t => t.Assembly.GetTypes())
            .Where(t => typeof(IEcsSystem).IsAssignableFrom(t) && t is { IsClass: true, IsAbstract: false })
            .Select(t => t.Name)
            .Where(name => !scheduled.Contains(name))
            .Order(StringComparer.Ordinal)];

        Assert.Empty(unscheduled);
    }

    /// <summary>A fresh list of that name, filled by the game's schedule and not yet injected.</summary>
    internal static EcsSystems Build(string listName)
    {
        var list = new EcsSystems(new EcsWorld(), listName);
        var schedule = new GameplayStateSystems();
        // Any name other than the update list's gets the fixed-update systems, so a misspelled
        // name does not fail here.
        if (listName == GameplayEcsController.UpdateListName)
        {
            schedule.FillUpdateSystems(list);
        }
        else
        {
            schedule.FillFixedUpdateSystems(list);
        }

        return list;
    }

    /// <summary>
    /// A removal point for EcsUiClickEvent becomes "remove EcsUiClickEvent", and a system entry
    /// becomes its class name. The fixture must use exactly these spellings.
    /// </summary>
    private static string NameOf(EcsSystemsEntry entry)
        => entry.IsRemovalPoint ? "remove " + entry.RemovedComponent!.Name : entry.System!.GetType().Name;

    // The entries under the list's "[name]" heading; "+ " marks the game's additions to the designed order.
    private static List<(string Name, bool IsAddition)> ReadFixture(string listName)
    {
        var entries = new List<(string, bool)>();
        string? current = null;
        foreach (string raw in File.ReadLines(FixturePath))
        {
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            if (line.StartsWith('[') && line.EndsWith(']'))
            {
                current = line[1..^1];
                continue;
            }

            // Lines ahead of the first heading are dropped, as current is still null. In the
            // wanted section "+ SkinsShopSystem" yields the name "SkinsShopSystem" with the
            // addition flag set.
            if (current == listName)
            {
                bool isAddition = line.StartsWith("+ ", StringComparison.Ordinal);
                entries.Add((isAddition ? line[2..] : line, isAddition));
            }
        }

        // A heading that is missing or spelled differently yields no entries, and fails here
        // instead of as a puzzling list mismatch.
        Assert.NotEmpty(entries);
        return entries;
    }
}
