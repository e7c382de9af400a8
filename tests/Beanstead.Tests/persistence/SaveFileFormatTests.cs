/*
 * Pins down the JSON document that SaveDataService writes and reads: its exact text, its keyed
 * hash, and how unusual or incomplete input loads. Most tests build a service over a temporary
 * folder, put a document there or create save data, then go through Save and Load and inspect the
 * file or the loaded object. A fixed clock and fixed key make the output repeatable, and DataPart
 * leaves the hash out where only the data matters. A few tests call the JSON options or the float
 * formatter directly.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Beanstead.Customers;
using Beanstead.Items;
using Beanstead.Narrative;
using Beanstead.Persistence;
using Beanstead.Progression;
using Engine.Logging;

namespace Beanstead.Tests.Persistence;

public class SaveFileFormatTests
{
    /// <summary>
    /// The 64 bytes 0 to 63, constant so that the hash in the new-save fixture can be reproduced.
    /// Service spreads it into a new array on each call, so nothing done to a handed-out key
    /// reaches this one.
    /// </summary>
    private static readonly byte[] FixedKey = [.. Enumerable.Range(0, 64).Select(i => (byte)i)];

    /// <summary>
    /// Reads from the test's output directory, so the fixtures must be copied there by the build.
    /// The written file ends without a line break, hence the trim; only '\n' is removed, so a
    /// fixture ending in "\r\n" would keep its '\r' and fail the exact comparison.
    /// </summary>
    private static string Fixture(string name)
        => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "persistence", "fixtures", name)).TrimEnd('\n');

    /// <summary>
    /// Calling this again with the same folder gives a service with no memory of the first, which
    /// is how tests prove that a value came back from disk.
    /// </summary>
    private static SaveDataService Service(TempFolder folder, TimeProvider? time = null, Func<byte[]>? keys = null)
    {
        var service = new SaveDataService(folder.Path, time ?? new FixedTimeProvider(), keys ?? (() => [.. FixedKey]));
        service.Init();
        return service;
    }

    /// <summary>
    /// Drops the Key member, so documents hashed with different keys can be compared. Parsing evens
    /// out whitespace, but numbers keep their original text, so 1.0 and 1 still differ. The relaxed
    /// encoder leaves characters such as the '+' of a time offset unescaped.
    /// </summary>
    private static string DataPart(string document) => JsonNode.Parse(document)!["Data"]!.ToJsonString(
        new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });

    [Fact]
    public void A_new_save_is_written_byte_for_byte_as_the_fixture()
    {
        using var quiet = Log.Capture();
        using var folder = new TempFolder();
        SaveDataService service = Service(folder);

        service.Save(service.CreateSaveData());

        string written = File.ReadAllText(service.PathToSaveFile);
        Assert.Equal(Fixture("new-save.json"), written);
        // Empty values are written as explicit nulls, not left out.
        Assert.Contains("\"HeroSpawnPosition\":null", written);
        Assert.Contains("\"LastSessionTime\":null", written);
        // The values checked from here on are worked out at run time and must stay out of the
        // file.
        Assert.DoesNotContain("LevelNumber", written);
        Assert.DoesNotContain("DayNumber", written);
        // "LevelPlayedTime" is also the tail of "LastSessionLevelPlayedTime", which does belong in
        // the file, so that longer name is removed before the search.
        Assert.DoesNotContain("LevelPlayedTime\"", written.Replace("\"LastSessionLevelPlayedTime\"", ""));
        Assert.DoesNotContain("RealTimeSinceStartup", written);
    }

    [Fact]
    public void The_key_is_the_hmac_of_the_written_data_with_a_fresh_key_each_save()
    {
        using var quiet = Log.Capture();
        using var folder = new TempFolder();
        var keys = new List<byte[]>();
        // Records each key as it is handed out, so the test can repeat the hash afterwards and
        // count how many keys were asked for.
        SaveDataService service = Service(folder, keys: () =>
        {
            byte[] key = RandomNumberGenerator.GetBytes(64);
            keys.Add(key);
            return key;
        });
        SaveData saveData = service.CreateSaveData();

        service.Save(saveData);
        string first = File.ReadAllText(service.PathToSaveFile);
        service.Save(saveData);
        string second = File.ReadAllText(service.PathToSaveFile);

        // Cuts the data's raw text out of the document: "Data": is 7 characters long, and ^1 drops
        // the outer closing brace. This relies on Data being the last member. The hash covers the
        // exact bytes, so the text must not be parsed and written again first.
        string dataJson = first[(first.IndexOf("\"Data\":", StringComparison.Ordinal) + 7)..^1];
        string expected = Convert.ToHexStringLower(HMACSHA256.HashData(keys[0], Encoding.UTF8.GetBytes(dataJson)));
        Assert.Equal(expected, JsonNode.Parse(first)!["Key"]!.GetValue<string>());
        Assert.Matches("^[0-9a-f]{64}$", expected);
        // The same data was saved twice, so only a change of key can make the hashes differ.
        Assert.NotEqual(JsonNode.Parse(first)!["Key"]!.GetValue<string>(), JsonNode.Parse(second)!["Key"]!.GetValue<string>());
        Assert.Equal(2, keys.Count);
        Assert.All(keys, k => Assert.Equal(64, k.Length));
    }

    [Fact]
    public void The_default_key_source_draws_a_new_key_every_save()
    {
        using var quiet = Log.Capture();
        using var folder = new TempFolder();
        // Built without a key function, unlike in Service, so the built-in source is the one under
        // test.
        var service = new SaveDataService(folder.Path, new FixedTimeProvider());
        SaveData saveData = service.CreateSaveData();

        service.Save(saveData);
        string first = File.ReadAllText(service.PathToSaveFile);
        service.Save(saveData);
        string second = File.ReadAllText(service.PathToSaveFile);

        // Equal data in unequal files places the difference outside the Data member.
        Assert.Equal(DataPart(first), DataPart(second));
        Assert.NotEqual(first, second);
    }

    [Fact]
    public void A_full_document_reads_every_value_and_writes_back_the_same_data()
    {
        using var quiet = Log.Capture();
        using var folder = new TempFolder();
        folder.Write(SaveDataService.SaveFileName, Fixture("full-save.json"));
        SaveDataService service = Service(folder);

        SaveData data = service.Load();

        Assert.Equal(2, data.LevelIndex);
        // Not stored in the file but derived from LevelIndex: index 2 gives number 3.
        Assert.Equal(3, data.LevelNumber);
        Assert.Equal(4, data.DayNumber);
        Assert.Equal(new DateTime(2024, 11, 2, 18, 4, 5, 250, DateTimeKind.Utc), data.CreatedAtUtc);
        // DateTime equality ignores Kind, so the line above would pass for a local or unspecified
        // value too.
        Assert.Equal(DateTimeKind.Utc, data.CreatedAtUtc.Kind);
        Assert.Equal(1234.5f, data.LastSessionLevelPlayedTime);
        // One extra tick is 100 ns, the seventh decimal of the seconds, so a reader that rounds to
        // milliseconds fails here. DateTimeOffset equality compares instants only, which is why
        // the offset gets its own check below.
        Assert.Equal(new DateTimeOffset(2025, 1, 5, 21, 30, 0, TimeSpan.FromHours(1)).AddTicks(1), data.LastSessionTime);
        Assert.Equal(TimeSpan.FromHours(1), data.LastSessionTime!.Value.Offset);
        Assert.Equal(new Vector3(1.5f, 0f, -3.25f), data.HeroSpawnPosition!.ToVector3());
        Assert.Equal(PeriodId.Level3, data.NarrativeProgress.CurrentNarrativePeriodId);
        Assert.Equal([QuestId.BuyCafe, QuestId.BuyCashRegister], data.NarrativeProgress.CompletedQuestsIds);
        Assert.Equal([SequenceId.BuyCafe, SequenceId.RateUs1], data.NarrativeProgress.CompletedSequencesIds);
        Assert.Equal([TutorialId.TrashCan], data.NarrativeProgress.CompletedTutorialsIds);
        Assert.Equal([-17, 42], data.NarrativeProgress.ClaimedGiftsIds);
        Assert.Equal(5, data.NarrativeProgress.ActiveQuestsProgressData[QuestId.CompleteOrder].TotalCount);
        Assert.Equal(new Dictionary<ZoneId, int> { [ZoneId.CoffeeBar] = 3, [ZoneId.Tables] = 0 }, data.CompletedSequenceOrderIndices);
        Assert.False(data.IsCustomersLock);
        Assert.Equal(ItemType.Espresso, data.Containers[0].Items[1].ItemType);
        Assert.Equal([ItemType.Espresso, ItemType.Espresso], data.Containers[0].StoredItems);
        Assert.Equal(1e-5f, data.ItemsGroups[0].CenterPosition.Z);
        Assert.Equal(SellableState.Bought, data.Sellables[0].State);
        Assert.Equal(110, data.Workbenches[0].CraftItemType);
        Assert.Equal([1, 2, 3], data.Equipments[0].EquipmentItems);
        Assert.Equal(2, data.AdsContainers[0].AdsCount);

        service.Save(data);

        // Everything comes back as it was read, except the narrative locks, which the format keeps empty.
        string expected = DataPart(Fixture("full-save.json")).Replace("\"LockedByNarrative\":[{\"Id\":41,\"IsLocked\":true}]", "\"LockedByNarrative\":[]");
        // Compares the data alone, since the rewritten file is hashed with FixedKey. Number text
        // is preserved by DataPart, so a change in float formatting also shows up here.
        Assert.Equal(expected, DataPart(File.ReadAllText(service.PathToSaveFile)));
    }

    [Fact]
    public void The_session_stamp_is_the_clock_s_local_time_with_its_offset_and_an_old_stamp_without_one_reads_as_local()
    {
        using var quiet = Log.Capture();
        using var folder = new TempFolder();
        SaveDataService service = Service(folder);
        SaveData data = service.CreateSaveData();
        var clock = new ZonedTimeProvider(TimeZoneInfo.CreateCustomTimeZone("Test", TimeSpan.FromHours(5.5), "Test", "Test"));

        data.StampSessionEnd(clock);
        // The second stamp, five hours later and from another clock, must have no effect: the
        // first one stands.
        data.StampSessionEnd(new FixedTimeProvider(FixedTimeProvider.DefaultNow.AddHours(5)));
        service.Save(data);

        // The clock's 09:26:53.5897932 UTC plus 5:30 gives 14:56:53.5897932, and the offset is
        // stored beside it.
        Assert.Contains("\"LastSessionTime\":\"2025-03-14T14:56:53.5897932+05:30\"", File.ReadAllText(service.PathToSaveFile));

        folder.Write(SaveDataService.SaveFileName, Document(",\"LastSessionTime\":\"2025-01-05T21:30:00\""));
        SaveData old = Service(folder).Load();
        // The expected offset is taken from the machine's own zone for that date, so the test
        // holds wherever it runs.
        var local = new DateTime(2025, 1, 5, 21, 30, 0, DateTimeKind.Local);
        Assert.Equal(new DateTimeOffset(local, TimeZoneInfo.Local.GetUtcOffset(local)), old.LastSessionTime);
    }

    /// <summary>
    /// TimeProvider derives local time from these two members, so overriding both gives a fixed
    /// instant in a chosen zone, whatever the machine's settings.
    /// </summary>
    private sealed class ZonedTimeProvider(TimeZoneInfo zone) : TimeProvider
    {
        public override TimeZoneInfo LocalTimeZone => zone;

        public override DateTimeOffset GetUtcNow() => FixedTimeProvider.DefaultNow;
    }

    [Fact]
    public void Narrative_locks_in_memory_or_in_a_file_are_never_written()
    {
        using var quiet = Log.Capture();
        using var folder = new TempFolder();
        folder.Write(SaveDataService.SaveFileName, Document(",\"LockedByNarrative\":[{\"Id\":3,\"IsLocked\":false}]"));
        SaveDataService service = Service(folder);
        SaveData data = service.Load();
        // Lock 3 came from the file and lock 4 is added in memory; the saved list must be empty in
        // spite of both.
        data.LockedByNarrative.Add(new LockedByNarrativeSaveContent { Id = 4, IsLocked = true });

        service.Save(data);

        Assert.Contains("\"LockedByNarrative\":[],", File.ReadAllText(service.PathToSaveFile));
    }

    [Fact]
    public void A_save_round_trips_through_the_file()
    {
        using var quiet = Log.Capture();
        using var folder = new TempFolder();
        SaveDataService service = Service(folder);
        SaveData data = service.CreateSaveData();
        data.LevelIndex = 4;
        data.LastSessionTime = new DateTimeOffset(2025, 6, 1, 12, 0, 0, TimeSpan.FromHours(-3.5));
        // Awkward floats on purpose: 0.1 has no exact binary form, MaxValue is the largest finite
        // value, and -0 has a sign that is easily lost.
        data.HeroSpawnPosition = new Vector3Data(0.1f, float.MaxValue, -0f);
        data.NarrativeProgress.ActiveQuestsProgressData[QuestId.GetEspresso] = new QuestProgressData { CurrentCount = 1, TotalCount = 3 };
        data.CompletedSequenceOrderIndices[ZoneId.Tables] = 7;
        data.Containers.Add(new ContainerSaveContent { Id = 5, Items = [new ItemsSaveContent { ItemType = ItemType.Milk, Value = 3 }] });
        data.ItemsGroups.Add(new ItemsGroupSaveContent { ItemPrefabId = 9, ItemsCount = 2, ColumnHeight = 3, BlockedTime = 1f / 3f });
        data.Upgradables.Add(new UpgradableSaveContent { Id = 8, UpgradeLevel = 2 });

        service.Save(data);
        SaveData loaded = Service(folder).Load();

        Assert.Equal(4, loaded.LevelIndex);
        Assert.Equal(data.LastSessionTime, loaded.LastSessionTime);
        Assert.Equal(TimeSpan.FromHours(-3.5), loaded.LastSessionTime!.Value.Offset);
        Assert.Equal(data.HeroSpawnPosition.ToVector3(), loaded.HeroSpawnPosition!.ToVector3());
        Assert.Equal(3, loaded.NarrativeProgress.ActiveQuestsProgressData[QuestId.GetEspresso].TotalCount);
        Assert.Equal(7, loaded.CompletedSequenceOrderIndices[ZoneId.Tables]);
        Assert.Equal(ItemType.Milk, loaded.Containers.Single().Items.Single().ItemType);
        Assert.Equal(1f / 3f, loaded.ItemsGroups.Single().BlockedTime);
        Assert.Equal(2, loaded.Upgradables.Single().UpgradeLevel);
        Assert.Equal(data.CreatedAtUtc, loaded.CreatedAtUtc);
        // Covers the members not checked one by one. It also catches a lost minus sign on zero,
        // which the vector comparison above cannot see because -0 equals 0.
        Assert.Equal(
            DataPart(Encoding.UTF8.GetString(service.SerializeDocument(data))),
            DataPart(Encoding.UTF8.GetString(service.SerializeDocument(loaded))));
    }

    /// <summary>
    /// Whole numbers gain ".0", and with an exponent the point goes before the E, as in 1.0E+20.
    /// 123456789 is not representable: the nearest float is 123456792, and 123456790 is the
    /// shortest text that still parses to it.
    /// </summary>
    [Theory]
    [InlineData(0f, "0.0")]
    [InlineData(1f, "1.0")]
    [InlineData(-2f, "-2.0")]
    [InlineData(0.1f, "0.1")]
    [InlineData(1234.5f, "1234.5")]
    [InlineData(123456789f, "123456790.0")]
    [InlineData(1e20f, "1.0E+20")]
    [InlineData(1.5e-5f, "1.5E-05")]
    [InlineData(-0f, "-0.0")]
    public void Floats_are_written_shortest_and_always_with_a_point(float value, string expected)
    {
        Assert.Equal(expected, FloatConverter.Format(value));
        Assert.Equal(value, float.Parse(expected, System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// JSON has no number form for these values, so they are written as quoted strings and must be
    /// accepted as strings on reading.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, "\"NaN\"")]
    [InlineData(float.PositiveInfinity, "\"Infinity\"")]
    [InlineData(float.NegativeInfinity, "\"-Infinity\"")]
    public void Non_finite_floats_stay_valid_json_and_read_back(float value, string expected)
    {
        using var quiet = Log.Capture();
        using var folder = new TempFolder();
        SaveDataService service = Service(folder);
        SaveData data = service.CreateSaveData();
        data.LastSessionLevelPlayedTime = value;
        using var capture = Log.Capture();

        service.Save(data);

        Assert.Contains("\"LastSessionLevelPlayedTime\":" + expected, File.ReadAllText(service.PathToSaveFile));
        // Assert.Equal uses Equals, under which NaN matches NaN; a check with == would fail for
        // that row.
        Assert.Equal(value, Service(folder).Load().LastSessionLevelPlayedTime);
    }

    /// <summary>
    /// A trailing Z reads as Utc, and no suffix reads as Unspecified rather than being taken for
    /// local time. The fraction loses its trailing zeros: .1200000 becomes .12.
    /// </summary>
    [Theory]
    [InlineData("2025-03-14T09:26:53Z", DateTimeKind.Utc, "2025-03-14T09:26:53Z")]
    [InlineData("2025-03-14T09:26:53.1200000Z", DateTimeKind.Utc, "2025-03-14T09:26:53.12Z")]
    [InlineData("0001-01-01T00:00:00", DateTimeKind.Unspecified, "0001-01-01T00:00:00")]
    [InlineData("2025-03-14T09:26:53.5", DateTimeKind.Unspecified, "2025-03-14T09:26:53.5")]
    public void Date_times_keep_their_kind_and_drop_trailing_zeros(string text, DateTimeKind kind, string rewritten)
    {
        JsonSerializerOptions options = PersistenceJson.CreateOptions();
        DateTime value = JsonSerializer.Deserialize<DateTime>($"\"{text}\"", options);

        Assert.Equal(kind, value.Kind);
        Assert.Equal($"\"{rewritten}\"", JsonSerializer.Serialize(value, options));
    }

    [Fact]
    public void A_local_date_time_is_written_with_its_offset_and_read_back_as_local()
    {
        JsonSerializerOptions options = PersistenceJson.CreateOptions();
        var local = new DateTime(2025, 7, 1, 8, 30, 15, DateTimeKind.Local);
        TimeSpan offset = TimeZoneInfo.Local.GetUtcOffset(local);
        // The hh and mm format parts of a TimeSpan carry no sign, so it is added separately: an
        // offset of -3:30 formats as "03:30".
        string sign = offset < TimeSpan.Zero ? "-" : "+";

        string json = JsonSerializer.Serialize(local, options);

        Assert.Equal($"\"2025-07-01T08:30:15{sign}{offset:hh\\:mm}\"", json);
        DateTime back = JsonSerializer.Deserialize<DateTime>(json, options);
        Assert.Equal(DateTimeKind.Local, back.Kind);
        Assert.Equal(local, back);

        // Text with a foreign offset must keep its instant: 08:30:15 at +02:00 is 06:30:15 UTC.
        // The comparison is made in UTC because the local reading depends on the machine's zone.
        DateTime shifted = JsonSerializer.Deserialize<DateTime>("\"2025-07-01T08:30:15+02:00\"", options);
        Assert.Equal(new DateTime(2025, 7, 1, 6, 30, 15, DateTimeKind.Utc), shifted.ToUniversalTime());
    }

    /// <summary>
    /// The members follow Version directly, so a non-empty argument must start with a comma:
    /// ",\"LevelIndex\":3" gives {"Version":1,"LevelIndex":3} as the data.
    /// </summary>
    private static string Document(string dataMembers) => "{\"Key\":\"k\",\"Data\":{\"Version\":1" + dataMembers + "}}";

    [Fact]
    public void An_enum_keyed_map_reads_back_with_its_member_name()
    {
        using var quiet = Log.Capture();
        using var folder = new TempFolder();
        folder.Write(SaveDataService.SaveFileName, Document(",\"CompletedSequenceOrderIndices\":{\"CoffeeBar\":3}"));
        SaveDataService service = Service(folder);

        SaveData data = service.Load();
        service.Save(data);

        Assert.Equal(new Dictionary<ZoneId, int> { [ZoneId.CoffeeBar] = 3 }, data.CompletedSequenceOrderIndices);
        Assert.Contains("\"CompletedSequenceOrderIndices\":{\"CoffeeBar\":3}", File.ReadAllText(service.PathToSaveFile));
    }

    [Fact]
    public void Unknown_enum_names_in_maps_drop_only_that_entry_with_a_warning()
    {
        using var quiet = Log.Capture();
        using var folder = new TempFolder();
        // Each map pairs an unknown name with a known one that follows it. PetTheCat holds a whole
        // object, which must be skipped to its end before BuyCafe can be read.
        folder.Write(
            SaveDataService.SaveFileName,
            Document(",\"LevelIndex\":5,\"CompletedSequenceOrderIndices\":{\"Garden\":1,\"Tables\":2},"
                + "\"NarrativeProgress\":{\"ActiveQuestsProgressData\":{\"PetTheCat\":{\"CurrentCount\":1,\"TotalCount\":2},"
                + "\"BuyCafe\":{\"CurrentCount\":1,\"TotalCount\":1}}}"));
        using var capture = Log.Capture();

        SaveData data = Service(folder).Load();

        Assert.Equal(5, data.LevelIndex);
        Assert.Equal(new Dictionary<ZoneId, int> { [ZoneId.Tables] = 2 }, data.CompletedSequenceOrderIndices);
        Assert.Equal([QuestId.BuyCafe], data.NarrativeProgress.ActiveQuestsProgressData.Keys);
        // The complete list is compared, so an extra warning fails the test too. The order is that
        // of the document, where the zone map comes before the quest map.
        Assert.Equal(
            [
                "Skipping a saved entry with an unknown ZoneId key: Garden",
                "Skipping a saved entry with an unknown QuestId key: PetTheCat",
            ],
            capture.Messages(LogLevel.Warning));
        Assert.Contains("Save file loaded", capture.Messages(LogLevel.Info));
    }

    [Fact]
    public void A_value_without_a_member_keeps_its_number_as_the_map_key()
    {
        JsonSerializerOptions options = PersistenceJson.CreateOptions();
        // 99 has no ZoneId name, so its number becomes the key text. Reading accepts that number
        // again, whereas an unknown name is dropped, so writing a map and reading it back loses no
        // entry.
        var map = new Dictionary<ZoneId, int> { [(ZoneId)99] = 1, [ZoneId.CoffeeBar] = 2 };

        string json = JsonSerializer.Serialize(map, options);

        Assert.Equal("{\"99\":1,\"CoffeeBar\":2}", json);
        Assert.Equal(map, JsonSerializer.Deserialize<Dictionary<ZoneId, int>>(json, options));
    }

    [Fact]
    public void Unknown_keys_are_ignored_and_missing_or_null_members_keep_the_new_save_values()
    {
        using var quiet = Log.Capture();
        using var folder = new TempFolder();
        // Mixes an unknown member holding nested values, nulls in place of a list and an object, a
        // null inside a list, and nulls inside list elements.
        folder.Write(
            SaveDataService.SaveFileName,
            Document(",\"FutureField\":{\"a\":[1,2]},\"LevelIndex\":3,\"Containers\":null,\"NarrativeProgress\":null,"
                + "\"ItemsGroups\":[null,{\"ItemsCount\":2,\"CenterPosition\":null}],\"Equipments\":[{\"Id\":1,\"EquipmentItems\":null}]"));
        var time = new FixedTimeProvider();

        SaveData data = Service(folder, time).Load();

        Assert.Equal(3, data.LevelIndex);
        Assert.True(data.IsCustomersLock);
        Assert.True(data.IsFactoryPanelShow);
        // The document has no CreatedAtUtc, so the value comes from the service's clock, as in a
        // new save.
        Assert.Equal(time.Now.UtcDateTime, data.CreatedAtUtc);
        Assert.Equal(DateTime.MinValue, data.MigrationRanLastTimeUtc);
        Assert.Empty(data.Containers);
        // Single proves that the null element was dropped and did not become an empty group.
        Assert.Equal(2, data.ItemsGroups.Single().ItemsCount);
        Assert.NotNull(data.ItemsGroups.Single().CenterPosition);
        Assert.Empty(data.Equipments.Single().EquipmentItems);
        Usability.AssertUsable(data);
    }

    [Fact]
    public void The_played_time_adds_the_real_time_of_this_run()
    {
        using var quiet = Log.Capture();
        using var folder = new TempFolder();
        var time = new FixedTimeProvider();
        SaveDataService service = Service(folder, time);
        SaveData data = service.CreateSaveData();
        data.LastSessionLevelPlayedTime = 100f;

        // Moved on after the service was set up, so the 2.5 seconds count as time in this run: 100
        // + 2.5 = 102.5, with no save or load between.
        time.Advance(TimeSpan.FromSeconds(2.5));

        Assert.Equal(102.5f, data.LevelPlayedTime);
    }

    [Fact]
    public void Init_logs_and_create_gives_the_new_save_values()
    {
        using var quiet = Log.Capture();
        using var folder = new TempFolder();
        using var capture = Log.Capture();
        var service = new SaveDataService(folder.Path, new FixedTimeProvider());

        service.Init();
        SaveData data = service.CreateSaveData();

        // Comparing the whole list shows that construction and CreateSaveData add no info messages
        // of their own.
        Assert.Equal(["Save data service inited successfully"], capture.Messages(LogLevel.Info));
        Assert.Equal(Path.Combine(folder.Path, "Progress.json"), service.PathToSaveFile);
        Assert.Equal((1, 0, DateTimeKind.Utc), (data.Version, data.MigrationNumber, data.CreatedAtUtc.Kind));
        // Creating save data stays in memory; the file appears only with Save.
        Assert.False(File.Exists(service.PathToSaveFile));
    }
}
