/*
 * Feeds thousands of damaged save and settings documents to the services that load and save them,
 * over an in-memory file store. Each case clears the store, writes a mutated copy of a good
 * document, loads it and saves again; the result must be usable and the damaged bytes must still
 * exist under some name. Mutations work on raw bytes or on the parsed JSON tree, so both broken
 * syntax and well-formed but wrong content occur. Each test draws from one Random with a fixed
 * seed, so a reported case number leads to the same document again while the order of draws is
 * unchanged.
 */
using System.Text;
using System.Text.Json.Nodes;
using Beanstead.Persistence;
using Engine.Logging;

namespace Beanstead.Tests.Persistence;

public class SaveLoadFuzzTests
{
    private const string Folder = "/fuzz";

    /// <summary>
    /// Order matters: the save test makes its backups from the first entry only.
    /// </summary>
    private static readonly string[] Seeds =
    [
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "persistence", "fixtures", "full-save.json")).TrimEnd('\n'),
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "persistence", "fixtures", "new-save.json")).TrimEnd('\n'),
    ];

    /// <summary>
    /// These nodes are shared by all cases, so a clone has to be inserted: a JsonNode can have one
    /// parent, and adding it to a second one throws.
    /// </summary>
    private static readonly JsonNode?[] Replacements =
    [
        null, true, false, 0, -1, 2, 3, int.MaxValue, long.MaxValue, 1.5, -0.0, 1e300, "", "NaN", "CoffeeBar", "2025-01-01T00:00:00Z",
        "0001-01-01T00:00:00+14:00", new JsonArray(), new JsonArray(null, 1, "x"), new JsonObject(), new JsonObject { ["Garden"] = 1 },
    ];

    /// <summary>
    /// Picks one of four kinds of damage. Draws 3 and 4 both reach the default branch, so a tree
    /// edit comes up two times in five. The seed must be non-empty JSON with an object or array as
    /// its root.
    /// </summary>
    private static byte[] Mutate(Random random, string seed)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(seed);
        switch (random.Next(5))
        {
            case 0:
                for (int i = random.Next(1, 5); i > 0; i--)
                {
                    // XOR with 1 to 255 changes the byte, which 0 would not: 0x7B ^ 0x01 gives
                    // 0x7A.
                    bytes[random.Next(bytes.Length)] ^= (byte)random.Next(1, 256);
                }

                return bytes;
            case 1:
                // Keeps a strict prefix, from 0 bytes (an empty file) to one byte less than the
                // seed.
                return bytes[..random.Next(bytes.Length)];
            case 2:
                byte[] noise = new byte[random.Next(1, 8)];
                random.NextBytes(noise);
                int at = random.Next(bytes.Length);
                return [.. bytes[..at], .. noise, .. bytes[at..]];
            default:
                JsonNode root = JsonNode.Parse(seed)!;
                for (int i = random.Next(1, 4); i > 0; i--)
                {
                    MutateTree(random, root);
                }

                return Encoding.UTF8.GetBytes(root.ToJsonString());
        }
    }

    // Replaces or removes one node anywhere in the tree, or gives an object an unexpected member.
    private static void MutateTree(Random random, JsonNode root)
    {
        // Collected afresh for each edit, since the one before may have added or dropped
        // containers. The root is in the list but is only changed inside, never replaced.
        List<JsonNode> containers = [];
        Collect(root, containers);
        JsonNode target = containers[random.Next(containers.Count)];
        JsonNode? replacement = Replacements[random.Next(Replacements.Length)]?.DeepClone();
        if (target is JsonObject obj)
        {
            string[] names = [.. obj.Select(p => p.Key)];
            // An empty object has nothing to replace or remove, so it gains a member. For others
            // the odds are 1/6 add, 5/24 remove and 5/8 replace.
            if (names.Length == 0 || random.Next(6) == 0)
            {
                obj["Unexpected" + random.Next(3)] = replacement;
            }
            else if (random.Next(4) == 0)
            {
                obj.Remove(names[random.Next(names.Length)]);
            }
            else
            {
                obj[names[random.Next(names.Length)]] = replacement;
            }
        }
        else if (target is JsonArray array)
        {
            if (array.Count == 0)
            {
                array.Add(replacement);
            }
            else
            {
                array[random.Next(array.Count)] = replacement;
            }
        }
    }

    /// <summary>
    /// Adds a container before its children, depth first. Plain values and JSON null, which arrives
    /// as a C# null, match no case and end the recursion.
    /// </summary>
    private static void Collect(JsonNode? node, List<JsonNode> containers)
    {
        switch (node)
        {
            case JsonObject obj:
                containers.Add(obj);
                foreach (KeyValuePair<string, JsonNode?> member in obj)
                {
                    Collect(member.Value, containers);
                }

                break;
            case JsonArray array:
                containers.Add(array);
                foreach (JsonNode? item in array)
                {
                    Collect(item, containers);
                }

                break;
        }
    }

    /// <summary>
    /// Searches under every name, because loading may move an unusable file and saving may copy the
    /// live one to the backup.
    /// </summary>
    private static bool Holds(InMemoryFileOperations files, byte[] content)
        => files.Files.Values.Any(f => f.AsSpan().SequenceEqual(content));

    [Fact]
    public void Mutated_documents_never_escape_load_and_are_never_destroyed()
    {
        using var quiet = Log.Capture();
        var random = new Random(20250314);
        var time = new FixedTimeProvider();
        int loadedFromFile = 0;
        var files = new InMemoryFileOperations();
        var service = new SaveDataService(Folder, time, null, new SaveDataMigrator(time), files);
        for (int i = 0; i < 3000; i++)
        {
            files.Files.Clear();
            byte[] main = Mutate(random, Seeds[random.Next(Seeds.Length)]);
            files.Files[service.PathToSaveFile] = main;
            byte[]? backup = null;
            if (random.Next(4) == 0)
            {
                backup = Mutate(random, Seeds[0]);
                files.Files[service.PathToBackupFile] = backup;
            }

            using var capture = Log.Capture();
            SaveData data = service.Load();

            Usability.AssertUsable(data);
            Assert.True(Holds(files, main), $"case {i}: the file was lost by loading");
            Assert.True(backup == null || Holds(files, backup), $"case {i}: the backup was lost by loading");
            // Loading moves an unusable file away, so one still at its path was the source of the
            // data.
            bool fromFile = files.Exists(service.PathToSaveFile);
            loadedFromFile += fromFile ? 1 : 0;

            service.Save(data);

            // A failed write is logged rather than thrown, so the log is where it would show.
            Assert.DoesNotContain(capture.Lines, l => l.Message.StartsWith("Can't write save file.", StringComparison.Ordinal));
            // The old backup is not checked again, because a save over a live file replaces it
            // with a copy of that file.
            Assert.True(Holds(files, main), $"case {i}: the file was lost by the next save");
            Usability.AssertUsable(service.Load());
        }

        // The mutations must reach both the success and the failure paths to mean anything.
        Assert.InRange(loadedFromFile, 300, 2700);
    }

    [Fact]
    public void Mutated_settings_never_escape_load_and_are_never_destroyed()
    {
        using var quiet = Log.Capture();
        var random = new Random(77);
        var time = new FixedTimeProvider();
        const string seed = "{\"SelectedLanguage\":\"de\",\"IsSoundsOn\":false,\"SelectedSkinId\":21,\"BoughtShopItemsIds\":[1,21],"
            + "\"ShopItemsByAdsProgress\":{\"SkinSparrow\":2},\"WatchedRewardedAdsLastTimeUtc\":\"2025-01-01T00:00:00Z\"}";
        var files = new InMemoryFileOperations();
        var service = new PlayerSettingsService(Folder, time, files);
        for (int i = 0; i < 1000; i++)
        {
            files.Files.Clear();
            byte[] content = Mutate(random, seed);
            files.Files[service.PathToSettingsFile] = content;

            using var capture = Log.Capture();
            service.LoadSettings();
            service.SaveSettings();

            Usability.AssertUsable(service.SettingsData);
            // Checked after the save, so the bytes must survive both the load and the write that
            // follows it.
            Assert.True(Holds(files, content), $"case {i}: the settings file was lost");
            Assert.DoesNotContain(capture.Lines, l => l.Message.StartsWith("Can't write", StringComparison.Ordinal));
        }
    }
}
