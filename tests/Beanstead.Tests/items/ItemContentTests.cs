/*
 * Checks what the content loader makes of item JSON: filled records, components on an instantiated
 * template, and load errors that name the file and field at fault. The constructor writes a build
 * list and an icon sheet into a temporary folder, a test adds its own files with Write, and then a
 * ContentLibrary is opened on that folder. The sheet has icons at 0, 2, 3 and 6 only, and the
 * error cases depend on those gaps. Dispose removes the folder afterwards.
 */
using System.Numerics;
using System.Reflection;
using Beanstead.Data;
using Beanstead.Items;
using Engine;
using Engine.Content;

namespace Beanstead.Tests.Items;

/// <summary>Authored item configuration and item objects read from content files.</summary>
public sealed class ItemContentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and theory row, so the GUID keeps files written by
    /// one out of reach of another.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "beanstead-item-content", Guid.NewGuid().ToString("N"));

    public ItemContentTests()
    {
        // The JSON names its types by short names such as ItemsData, so the game's assembly is
        // loaded into the process before any content is read.
        Assembly.Load("Beanstead");
        Write("build.json", """{ "scenes": [] }""");
        Write("Resources/UI/icons.json", """
            { "image": "icons.png", "cellSize": 128, "columns": 8, "rows": 1,
              "icons": [ { "index": 0, "name": "DollarCurrency" }, { "index": 2, "name": "CoffeeBean" }, { "index": 3, "name": "Donut" }, { "index": 6, "name": "Star" } ] }
            """);
    }

    public void Dispose()
    {
        try
        {
            // Clean-up must not fail a passing test: a file still in use, or a folder already
            // gone, raises an IOException that is swallowed. Exceptions outside that family still
            // surface.
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Write(string relativePath, string text)
    {
        // Paths are relative to the content folder. Missing parent folders are created, and an
        // existing file is overwritten.
        string path = Path.Combine(root, "content", relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void Items_and_economics_assets_fill_their_records()
    {
        // The dollar entry leaves out IsStored and the bean leaves out AlwaysShownInHud, so the
        // two type lists checked below also show that an omitted flag counts as false.
        Write("Resources/Data/Items.asset.json", """
            { "$type": "ItemsData",
              "items": [
                { "ItemType": "CoffeeBean", "PrefabId": 1011, "IsStored": true, "SpriteIndex": 2, "NameInHud": "Beans" },
                { "ItemType": "DollarCurrency", "PrefabId": 1010, "AlwaysShownInHud": true } ],
              "itemsOnGroundData": { "MoveDirection": [0, 1, 0], "MoveSpeed": 0.5, "FlyFrom": 0.2, "FlyTo": 0.6, "RotationSpeed": 90 },
              "itemsLayoutData": { "ShiftingSpeed": 8, "ShiftingAccuracy": 0.01 },
              "itemsInteractionData": {
                "TransferStoredItemsInitialTime": 0.3,
                "TransferStoredItemsTimeInterval": { "keys": [ { "Time": 0, "Value": 0.2 }, { "Time": 2, "Value": 0.1 } ] },
                "TransfersNonStoredItemsCount": { "keys": [ { "Time": 0, "Value": 1 }, { "Time": 4, "Value": 9 } ] } } }
            """);
        Write("Resources/Data/Economics.asset.json", """
            { "$type": "EconomicsData", "ItemWalletMultipliers": [ { "ItemType": "DollarCurrency", "Cost": 5 } ] }
            """);
        var library = new ContentLibrary(Path.Combine(root, "content"));

        ItemsData items = library.Load<ItemsData>("Data/Items");
        EconomicsData economics = library.Load<EconomicsData>("Data/Economics");
        items.Init();
        economics.Init();

        Assert.Equal(1011, items[ItemType.CoffeeBean].PrefabId);
        Assert.Equal("Beans", items[ItemType.CoffeeBean].NameInHud);
        Assert.Equal([ItemType.CoffeeBean], items.StoredItemsTypes);
        Assert.Equal([ItemType.DollarCurrency], items.AlwaysShownInHudTypes);
        Assert.Equal(Vector3.UnitY, items.OnGround.MoveDirection);
        Assert.Equal(90f, items.OnGround.RotationSpeed);
        Assert.Equal(8f, items.Layout.ShiftingSpeed);
        // Time 1 lies halfway between the keys (0, 0.2) and (2, 0.1), which gives 0.15.
        Assert.Equal(0.15f, items.Interaction.TransferStoredItemsTimeInterval.Evaluate(1f), 3);
        // Time 10 is past the last key at 4, so the curve holds that key's value, 9, instead of
        // extrapolating.
        Assert.Equal(9f, items.Interaction.TransfersNonStoredItemsCount.Evaluate(10f));
        Assert.Equal(5, economics.GetItemWalletMultiplier(ItemType.DollarCurrency));
    }

    [Fact]
    public void A_container_template_fills_the_providers_components()
    {
        // Enums are written by name. An Int3 is an object with X, Y and Z, while a Vector3 is a
        // plain array of three numbers.
        Write("Resources/Prefabs/Shelf.template.json", """
            { "object": { "name": "Shelf", "components": [
              { "type": "ItemsContainerProvider", "fields": { "Component": {
                  "CarriersWhichCanGet": ["Hero", "Barman"], "CarriersWhichCanPut": ["ItemsLoader"],
                  "DeliveredStoredItemsPolicy": "Store", "IncomingItemMovementType": "HoverThenMove", "IsOverheadStorage": true,
                  "ItemsFilter": { "Condition": "IncludeOnly", "ItemTypes": ["Espresso", "Cappuccino"] } } } },
              { "type": "ItemsStorageProvider", "fields": { "Component": {
                  "MaxLayoutSize": { "X": 4, "Y": 2, "Z": 3 }, "LayoutItemSize": [0.3, 0.25, 0.3], "ItemsLimit": 24, "HasVisualReposition": true } } },
              { "type": "ItemProvider", "fields": { "Component": { "ItemType": "Donut" } } } ] } }
            """);
        var runtime = new EngineRuntime();
        runtime.UseContent(new ContentLibrary(Path.Combine(root, "content")));

        var shelf = runtime.Instantiate(runtime.Content.Load<SceneTemplate>("Prefabs/Shelf"));

        ItemsContainer container = shelf.GetComponent<ItemsContainerProvider>()!.Component;
        Assert.Equal([ItemsCarrierType.Hero, ItemsCarrierType.Barman], container.CarriersWhichCanGet);
        Assert.Equal([ItemsCarrierType.ItemsLoader], container.CarriersWhichCanPut);
        Assert.Equal(DeliveredStoredItemsPolicy.Store, container.DeliveredStoredItemsPolicy);
        Assert.Equal(ItemMovementType.HoverThenMove, container.IncomingItemMovementType);
        Assert.True(container.IsOverheadStorage);
        // The filter is compared by its text, which covers the condition and the item types in
        // their authored order.
        Assert.Equal("IncludeOnly Espresso, Cappuccino", container.ItemsFilter.ToString());
        ItemsStorage storage = shelf.GetComponent<ItemsStorageProvider>()!.Component;
        Assert.Equal(new Int3(4, 2, 3), storage.MaxLayoutSize);
        Assert.Equal(new Vector3(0.3f, 0.25f, 0.3f), storage.LayoutItemSize);
        Assert.Equal(24, storage.ItemsLimit);
        Assert.True(storage.HasVisualReposition);
        Assert.Equal(ItemType.Donut, shelf.GetComponent<ItemProvider>()!.Component.ItemType);
    }

    /// <summary>
    /// Rows hold the item's JSON, the field the error must name and the problem text. The blame
    /// falls on SpriteIndex when the index has no icon, or when the kind has its icon elsewhere, as
    /// Donut has at 3. It falls on ItemType when the index is filled but the sheet has no icon for
    /// that kind, as with Espresso at 6.
    /// </summary>
    public static TheoryData<string, string, string> IconsTheSheetLacks => new()
    {
        // An index past the sheet's icons, with and without an icon for the kind elsewhere.
        { """{ "ItemType": "Donut", "SpriteIndex": 30 }""", "items[1].SpriteIndex", "the icon sheet has no icon 30; Donut's icon is 3" },
        { """{ "ItemType": "Milk", "SpriteIndex": 1 }""", "items[1].SpriteIndex", "the icon sheet has no icon 1" },

        // An index that holds another kind's icon, and a kind the sheet draws nowhere.
        { """{ "ItemType": "Donut", "SpriteIndex": 2 }""", "items[1].SpriteIndex", "icon 2 of the icon sheet is CoffeeBean; Donut's icon is 3" },
        { """{ "ItemType": "Espresso", "SpriteIndex": 6 }""", "items[1].ItemType", "the icon sheet has no icon for Espresso (icon 6 is Star)" },
    };

    [Theory]
    [MemberData(nameof(IconsTheSheetLacks))]
    public void An_item_whose_icon_the_sheet_lacks_fails_its_load_naming_the_file_and_field(string item, string field, string problem)
    {
        // The first item is valid, dollars at icon 0, so the bad one sits at position 1 and the
        // error has to say items[1]. The $$ prefix keeps single braces as JSON and fills in only
        // the doubled ones.
        Write("Resources/Data/Items.asset.json", $$"""
            { "$type": "ItemsData", "items": [ { "ItemType": "DollarCurrency", "SpriteIndex": 0 }, {{item}} ] }
            """);
        var library = new ContentLibrary(Path.Combine(root, "content"));

        var error = Assert.Throws<ContentException>(() => library.Load<ItemsData>("Data/Items"));

        // The temporary path differs between runs, so only the part from content/ on is compared.
        Assert.Equal(("content/Resources/Data/Items.asset.json", field, problem), (TrimToContent(error.File), error.Field, error.Problem));
    }

    [Fact]
    public void Upgrade_tables_and_items_without_an_icon_sheet_to_check_against_fail_at_load()
    {
        // Index 7 fits the sheet's eight columns but has no icon listed, so Waiter fails. Index 3
        // holds the Donut icon and Box still loads: an upgrade's index has to exist, without
        // matching a kind.
        Write("Resources/Data/Upgrades/Waiter.asset.json", """{ "$type": "AssistantUpgradeObjectData", "Name": "Waiter", "SpriteIndex": 7, "levelsCount": 0 }""");
        Write("Resources/Data/Upgrades/Box.asset.json", """{ "$type": "FactoryUpgradeObjectData", "Name": "Box", "SpriteIndex": 3, "levelsCount": 0 }""");
        var library = new ContentLibrary(Path.Combine(root, "content"));

        var error = Assert.Throws<ContentException>(() => library.Load<Beanstead.Progression.UpgradeObjectData>("Data/Upgrades/Waiter"));
        Assert.Equal(("content/Resources/Data/Upgrades/Waiter.asset.json", "SpriteIndex"), (TrimToContent(error.File), error.Field));
        Assert.Equal(3, library.Load<Beanstead.Progression.UpgradeObjectData>("Data/Upgrades/Box").SpriteIndex);

        // With the sheet gone, a second library is opened so that nothing the first has read can
        // be reused. The error then names the whole items list, not one entry's SpriteIndex.
        File.Delete(Path.Combine(root, "content", "Resources", "UI", "icons.json"));
        Write("Resources/Data/Items.asset.json", """{ "$type": "ItemsData", "items": [ { "ItemType": "Donut", "SpriteIndex": 3 } ] }""");
        error = Assert.Throws<ContentException>(() => new ContentLibrary(Path.Combine(root, "content")).Load<ItemsData>("Data/Items"));
        Assert.Equal("items", error.Field);
    }

    // Messages show the file from the folder above the content folder on.
    private static string TrimToContent(string file) => file[file.IndexOf("content/", StringComparison.Ordinal)..];
}
