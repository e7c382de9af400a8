/*
 * Reads the shipped level scenes as plain JSON, without running the game, and checks what is
 * authored in them. LoadCafes turns each level scene into a Cafe, and Cafe.Read makes a Period
 * from each object carrying a NarrativePeriod component, collecting the component types, ids and
 * screens found beneath it. The expected side comes from code instead: enum names for the ids,
 * reflection for the narrative kinds. The tests then look for each expected name in the collected
 * sets, so component type strings in the scenes must equal the C# class names.
 */
using System.Reflection;
using System.Text.Json.Nodes;
using Beanstead.Narrative;
using Engine.Content;

namespace Beanstead.Tests.Narrative;

/// <summary>
/// The shipped cafés together tell the whole story: every sequence, quest and tutorial id is authored somewhere,
/// every narrative kind that can act is used somewhere, and every day of every café opens with its title, points
/// the player somewhere and ends in a gift or at the finish spot.
/// </summary>
public sealed class NarrativeCoverageTests
{
    // Kinds that by their definition never hold or do nothing: authoring them would promise what they cannot do.
    private static readonly HashSet<string> Exempt =
    [
        nameof(CustomerNearItemsShelfTrigger), nameof(CustomerNearOrderPlaceTrigger), nameof(DummyTrigger),
        nameof(HelpWithTrashCanNotShownTrigger), nameof(DummyQuest), "CraftRecipeAction", "DestroyRunawaySheepsAction",
        nameof(NotificationAction), "PlayTimelineAction", "SheepsEscapeAction", "SpecialOrderAction",
    ];

    /// <summary>
    /// Read on first use and shared by all test cases, so the scene files are parsed once. The case
    /// lists below do not touch it, so a broken scene fails tests rather than the listing of cases.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<Cafe>> Cafes = new(LoadCafes);

    /// <summary>
    /// Ordinal sorting keeps the case order independent of reflection order and of the machine's
    /// culture.
    /// </summary>
    public static TheoryData<string> Kinds => new(NarrativeKinds().Where(k => !Exempt.Contains(k)).Order(StringComparer.Ordinal));

    /// <summary>
    /// Each case is one string of kind, space and name, such as "quest GoToNextLevel". The kind
    /// must be a key of Period's id table, because the test passes it straight to Ids.
    /// </summary>
    public static TheoryData<string> Ids => new(
        Enum.GetNames<SequenceId>().Where(n => n != "None").Select(n => "sequence " + n)
            .Concat(Enum.GetNames<QuestId>().Where(n => n != "None").Select(n => "quest " + n))
            .Concat(Enum.GetNames<TutorialId>().Where(n => n != "None").Select(n => "tutorial " + n)));

    [Theory]
    [MemberData(nameof(Ids))]
    public void Every_sequence_quest_and_tutorial_id_is_authored_in_a_cafe(string id)
    {
        (string kind, string name) = (id[..id.IndexOf(' ', StringComparison.Ordinal)], id[(id.IndexOf(' ', StringComparison.Ordinal) + 1)..]);
        Assert.True(
            Cafes.Value.Any(c => c.Periods.Any(p => p.Ids(kind).Contains(name))),
            $"no café authors the {kind} {name}");
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_narrative_kind_that_can_act_is_used_in_a_cafe(string kind)
        => Assert.True(Cafes.Value.Any(c => c.Periods.Any(p => p.Kinds.Contains(kind))), $"no café uses {kind}");

    [Fact]
    public void Every_cafe_has_five_days_each_titled_with_a_direction_and_an_end()
    {
        Assert.Equal(3, Cafes.Value.Count);
        foreach (Cafe cafe in Cafes.Value)
        {
            // The ids are compared as a sequence, so days placed out of order in the scene fail
            // just as a missing day does.
            Assert.Equal(["Level1", "Level2", "Level3", "Level4", "Level5"], cafe.Periods.Select(p => p.Id));
            for (int day = 0; day < cafe.Periods.Count; day++)
            {
                Period period = cafe.Periods[day];
                string where = $"{cafe.Name} day {day + 1}";
                Assert.True(period.ShowsDayTitle, $"{where} does not open with the day title");
                Assert.True(period.HidesEveryScreenItShows, $"{where} shows a screen it never hides");
                Assert.True(period.Ids("quest").Count + period.Ids("tutorial").Count > 0, $"{where} gives the player no quest or tutorial");
                // The last day has no following day to change to, so it must carry the
                // GoToNextLevel quest where the other days need a gift and a period change.
                bool last = day == cafe.Periods.Count - 1;
                Assert.True(
                    last ? period.Ids("quest").Contains(nameof(QuestId.GoToNextLevel)) : period.Kinds.Contains(nameof(GiftAction)) && period.Kinds.Contains(nameof(ChangePeriodAction)),
                    last ? $"{where} does not lead to the finish spot" : $"{where} does not end with a gift and the next day");
            }
        }
    }

    private static IEnumerable<string> NarrativeKinds()
    {
        Type[] bases = [typeof(NarrativeTrigger), typeof(NarrativeAction), typeof(Quest), typeof(Tutorial)];
        // Obsolete and abstract types are left out, as is anything outside the assembly that
        // declares NarrativeSystem. A new concrete kind there becomes a test case by itself and
        // fails until a café uses it or Exempt names it.
        return typeof(NarrativeSystem).Assembly.GetTypes()
            .Where(t => t is { IsAbstract: false, IsClass: true } && bases.Any(b => b.IsAssignableFrom(t)))
            .Where(t => t.GetCustomAttribute<ObsoleteAttribute>() == null)
            .Select(t => t.Name);
    }

    private static IReadOnlyList<Cafe> LoadCafes()
    {
        var library = new ContentLibrary(ContentRoot.Find(Program.Identity));
        // Build scenes before this index are not levels; every scene from it onward is read as a
        // café.
        int first = library.Load<Data.GameFlowData>("Data/GameFlow").FirstLevelSceneIndex;
        return [.. library.BuildScenes.Skip(first).Select(scene => Cafe.Read(ContentLibrary.SceneName(scene), Path.Combine(library.RootDirectory, scene + ".scene.json")))];
    }

    private sealed record Cafe(string Name, IReadOnlyList<Period> Periods)
    {
        public static Cafe Read(string name, string path)
        {
            JsonNode scene = JsonNode.Parse(File.ReadAllText(path))!;
            var periods = new List<Period>();
            foreach (JsonNode node in Objects(scene["objects"]!.AsArray()))
            {
                // Objects without the component are passed over. Only the object is handed on, and
                // Period.Read walks its whole subtree.
                if (Components(node).FirstOrDefault(c => (string?)c["type"] == "NarrativePeriod") is { } period)
                {
                    periods.Add(Period.Read((string)period["fields"]!["Id"]!, node));
                }
            }

            return new Cafe(name, periods);
        }
    }

    private sealed class Period
    {
        private readonly Dictionary<string, HashSet<string>> ids = new(StringComparer.Ordinal)
        {
            ["sequence"] = [], ["quest"] = [], ["tutorial"] = [],
        };

        private Period(string id) => Id = id;

        public string Id { get; }

        public HashSet<string> Kinds { get; } = new(StringComparer.Ordinal);

        public bool ShowsDayTitle { get; private set; }

        /// <summary>
        /// Compares sets, so order and repeats do not matter, but a screen that is hidden and never
        /// shown also makes this false.
        /// </summary>
        public bool HidesEveryScreenItShows => shown.SetEquals(hidden);

        private readonly HashSet<string> shown = new(StringComparer.Ordinal);
        private readonly HashSet<string> hidden = new(StringComparer.Ordinal);

        public HashSet<string> Ids(string kind) => ids[kind];

        public static Period Read(string id, JsonNode root)
        {
            var period = new Period(id);
            // A JsonNode can have only one parent, and root already sits in the scene's array, so
            // putting it into a new array without cloning would throw.
            foreach (JsonNode node in Objects([root.DeepClone()]))
            {
                foreach (JsonNode component in Components(node))
                {
                    string type = (string)component["type"]!;
                    period.Kinds.Add(type);
                    JsonNode? fields = component["fields"];
                    // Read for every component, whatever its type; an Id that is present but not a
                    // JSON string throws here.
                    string? ofId = (string?)fields?["Id"];
                    if (type == "NarrativeSequence" && ofId != null)
                    {
                        period.ids["sequence"].Add(ofId);
                    }
                    else if (type.EndsWith("Quest", StringComparison.Ordinal) && ofId != null)
                    {
                        period.ids["quest"].Add(ofId);
                    }
                    else if (type.EndsWith("Tutorial", StringComparison.Ordinal) && ofId != null)
                    {
                        period.ids["tutorial"].Add(ofId);
                    }
                    else if (type == nameof(TransitionScreenAction) && fields?["ScreenType"] is { } screen)
                    {
                        // A missing NeedShow counts as hiding the screen.
                        bool show = (bool?)fields["NeedShow"] ?? false;
                        (show ? period.shown : period.hidden).Add((string)screen!);
                        period.ShowsDayTitle |= show && (string?)screen == "DayTransition";
                    }
                }
            }

            return period;
        }
    }

    private static IEnumerable<JsonNode> Objects(JsonArray roots)
    {
        // Walks depth first with a stack. Pushing in reverse makes the first sibling pop first, so
        // A with children B and C, followed by D, comes out as A, B, C, D. The day order check
        // relies on this document order.
        var stack = new Stack<JsonNode>(roots.OfType<JsonNode>().Reverse());
        while (stack.Count > 0)
        {
            JsonNode node = stack.Pop();
            yield return node;
            if (node["children"] is JsonArray children)
            {
                foreach (JsonNode? child in children.Reverse())
                {
                    if (child != null)
                    {
                        stack.Push(child);
                    }
                }
            }
        }
    }

    /// <summary>
    /// An object with no component list yields nothing, so callers need no null check.
    /// </summary>
    private static IEnumerable<JsonNode> Components(JsonNode node)
        => node["components"] is JsonArray list ? list.OfType<JsonNode>() : [];
}
