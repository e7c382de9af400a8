/*
 * Checks that JSON content written to disk arrives intact in the item configuration records and in
 * the components of an instantiated object. Each test writes its own content files through Write,
 * opens a ContentLibrary on the same folder, loads by a path without the Resources prefix or file
 * suffix, and compares the loaded values with the JSON. The constructor prepares the folder that
 * both tests build on, and Dispose removes it. Files must be written before the load that reads
 * them.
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
    /// xUnit builds a new instance of the class for each test, so the GUID gives every test its own
    /// folder and parallel or aborted runs can't see each other's files.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "beanstead-item-content", Guid.NewGuid().ToString("N"));

    public ItemContentTests()
    {
        // The JSON names game types only as strings, such as "ItemsData" or
        // "ItemsContainerProvider", so the assembly that holds them is loaded up front instead of
        // depending on which test code happened to run first.
        Assembly.Load("Beanstead");
        Write("build.json", """{ "scenes": [] }""");
    }

    public void Dispose()
    {
        // A folder that is locked or already gone raises an IOException, which is swallowed so
        // that cleanup can't fail a test that passed. Other exception types still surface.
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Write(string relativePath, string text)
    {
        string path = Path.Combine(root, "content", relativePath);
        // Creates every missing parent, including root itself on the first call, and does nothing
        // when the folder exists. WriteAllText would throw without it.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void Items_and_economics_assets_fill_their_records()
    {
        // Only the bean has IsStored and only the dollar has AlwaysShownInHud, so each of the two
        // type lists checked below must hold exactly one kind. Fields left out of an entry are
        // simply absent from the JSON.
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

        // The key "Data/Items" resolves to content/Resources/Data/Items.asset.json, so moving or
        // renaming the files written above breaks the load.
        ItemsData items = library.Load<ItemsData>("Data/Items");
        EconomicsData economics = library.Load<EconomicsData>("Data/Economics");
        // Init runs on both records before the lookups by item type below, which go through the
        // indexer, the type lists and GetItemWalletMultiplier rather than the raw arrays.
        items.Init();
        economics.Init();

        Assert.Equal(1011, items[ItemType.CoffeeBean].PrefabId);
        Assert.Equal("Beans", items[ItemType.CoffeeBean].NameInHud);
        Assert.Equal([ItemType.CoffeeBean], items.StoredItemsTypes);
        Assert.Equal([ItemType.DollarCurrency], items.AlwaysShownInHudTypes);
        Assert.Equal(Vector3.UnitY, items.OnGround.MoveDirection);
        Assert.Equal(90f, items.OnGround.RotationSpeed);
        Assert.Equal(8f, items.Layout.ShiftingSpeed);
        // Time 1 lies halfway between the keys (0, 0.2) and (2, 0.1), so linear interpolation
        // gives 0.15, compared to three decimals to absorb float rounding.
        Assert.Equal(0.15f, items.Interaction.TransferStoredItemsTimeInterval.Evaluate(1f), 3);
        // Time 10 is past the last key at 4, so the curve holds that key's value of 9 instead of
        // extrapolating.
        Assert.Equal(9f, items.Interaction.TransfersNonStoredItemsCount.Evaluate(10f));
        Assert.Equal(5, economics.GetItemWalletMultiplier(ItemType.DollarCurrency));
    }

    [Fact]
    public void A_container_template_fills_the_providers_components()
    {
        // Covers the different JSON spellings in one object: enums and enum lists by name, an Int3
        // as an object with X, Y and Z, a Vector3 as a plain array, and a nested filter record.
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
        // The runtime needs its content library before runtime.Content can load the template on
        // the next step.
        runtime.UseContent(new ContentLibrary(Path.Combine(root, "content")));

        var shelf = runtime.Instantiate(runtime.Content.Load<SceneTemplate>("Prefabs/Shelf"));

        ItemsContainer container = shelf.GetComponent<ItemsContainerProvider>()!.Component;
        Assert.Equal([ItemsCarrierType.Hero, ItemsCarrierType.Barman], container.CarriersWhichCanGet);
        Assert.Equal([ItemsCarrierType.ItemsLoader], container.CarriersWhichCanPut);
        Assert.Equal(DeliveredStoredItemsPolicy.Store, container.DeliveredStoredItemsPolicy);
        Assert.Equal(ItemMovementType.HoverThenMove, container.IncomingItemMovementType);
        Assert.True(container.IsOverheadStorage);
        // One string comparison covers both the condition and the order of the item types, since
        // the filter prints its condition followed by the comma-separated kinds.
        Assert.Equal("IncludeOnly Espresso, Cappuccino", container.ItemsFilter.ToString());
        ItemsStorage storage = shelf.GetComponent<ItemsStorageProvider>()!.Component;
        Assert.Equal(new Int3(4, 2, 3), storage.MaxLayoutSize);
        Assert.Equal(new Vector3(0.3f, 0.25f, 0.3f), storage.LayoutItemSize);
        Assert.Equal(24, storage.ItemsLimit);
        Assert.True(storage.HasVisualReposition);
        Assert.Equal(ItemType.Donut, shelf.GetComponent<ItemProvider>()!.Component.ItemType);
    }
}
