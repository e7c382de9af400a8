/*
 * Sets up a small level in which the panel and announcer systems run for real, with content made
 * of the game's templates and a minimal scene. Content is written first and loaded by the base
 * constructor; then the data is built, the systems are listed, injected and initialised. Tests add
 * requests or machines, step frames, and change SaveData to show or hide panels.
 */
using System.Numerics;
using Beanstead.Data;
using Beanstead.Frame;
using Beanstead.Items;
using Beanstead.Persistence;
using Beanstead.Ui;
using Engine.Scenes;
using Library.Ecs;

namespace Beanstead.Tests.Ui;

/// <summary>
/// A level with the game's own floating-UI templates, a world-space holder and the panel and announcer systems
/// in their list order at an exact frame time.
/// </summary>
public sealed class WorldUiWorld : LevelWorld
{
    /// <summary>
    /// A power of two, so adding up frame times has no rounding error: 0.25 s is exactly 16 frames.
    /// </summary>
    public const float Dt = 1f / 64f;
    /// <summary>
    /// The sprite numbers differ from each other, so an icon taken from the wrong item shows up in
    /// the text.
    /// </summary>
    public const int BeanSprite = 7;
    public const int MilkSprite = 3;
    public const int DollarSprite = 0;

    private static readonly string[] Templates = ["MiniAnnouncer", "FactoryUiPanel", "ItemFillingUiPanel", "CashMiniAnnouncer"];

    public WorldUiWorld(UiData uiData)
        : base(Dt, Content())
    {
        var itemsData = new ItemsData(
            [
                new ItemData { ItemType = ItemType.CoffeeBean, SpriteIndex = BeanSprite },
                new ItemData { ItemType = ItemType.Milk, SpriteIndex = MilkSprite },
                new ItemData { ItemType = ItemType.DollarCurrency, SpriteIndex = DollarSprite },
            ]);
        itemsData.Init();
        StaticData = new StaticData(new GameFlowData(), Prefabs, itemsData) { UiData = uiData };
        // The holder comes from the scene written in Content; without its WorldSpaceUiService
        // component there would be nothing to inject.
        WorldSpaceUi = Runtime.Scenes.FindObjectOfType<WorldSpaceUiService>()!;

        // The order matters. Each OneFrame stands after the system that reads its request, so the
        // request is seen once and then dropped; placed earlier, it would remove the request
        // unread.
        Systems
            .Add(new FactoryUiPanelSystem())
            .Add(new MiniAnnouncerSystem()).OneFrame<MiniAnnouncerCreateRequest>()
            .Add(new CashMiniAnnouncerSystem()).OneFrame<CashMiniAnnouncerCreateRequest>()
            .OneFrame<ActivateGameObjectRequest>()
            .Add(new DestroySystem());
        // Injection must come before Init, so that the systems start with their services in place.
        Inject(Runtime, StaticData, SaveData, Factory, WorldSpaceUi);
        Systems.Init();
    }

    public StaticData StaticData { get; }

    public SaveData SaveData { get; } = new();

    public WorldSpaceUiService WorldSpaceUi { get; }

    /// <summary>A machine whose hopper takes 6 beans and 4 milk.</summary>
    public Entity NewMachine(Vector3 position)
    {
        // The limits are what gauges divide by: 3 beans fill half. Both wallets start empty, and
        // no panel appears until a test adds ActivateGameObjectRequest.
        SceneObject machineObject = Runtime.CreateObject("Machine");
        machineObject.Transform.Position = position;
        Entity machine = World.NewEntity();
        machine.Replace(new ItemsFactory
        {
            Transform = machineObject.Transform,
            ItemLimits = [new ItemLimit { ItemType = ItemType.CoffeeBean, ItemsCount = 6 }, new ItemLimit { ItemType = ItemType.Milk, ItemsCount = 4 }],
        });
        machine.Replace(new ItemsContainer { CurrentItemsWallet = new ItemsWallet(), ApprovedItemsWallet = new ItemsWallet() });
        return machine;
    }

    // The game's own floating-UI templates, under the ids the systems ask for.
    private static LevelContent Content()
    {
        var content = new LevelContent("beanstead-world-ui").Scene("""
            { "objects": [ { "name": "Level" }, { "name": "Pools" },
                { "name": "WorldSpaceUi", "components": [ { "type": "RectTransform" }, { "type": "WorldSpaceUiService" } ] } ] }
            """);
        // The lambda also copies each template into the content. It runs once per name, as Join
        // walks the sequence.
        string pairs = string.Join(", ", Templates.Select(t =>
        {
            content.CopyFromGame("Resources/Prefabs/Ui/" + t + ".template.json");
            return $$"""{ "PrefabId": {{IdOf(t)}}, "AssetPath": "content/Resources/Prefabs/Ui/{{t}}.template.json" }""";
        }));
        return content.Write("Resources/Prefabs.asset.json", $$"""{ "$type": "PrefabsLookup", "groups": [ { "Name": "Ui", "Pairs": [ {{pairs}} ] } ] }""");
    }

    /// <summary>
    /// The last arm takes any other name, so a template added to the list needs an arm of its own.
    /// </summary>
    private static int IdOf(string template) => template switch
    {
        "MiniAnnouncer" => UiPrefabIds.MiniAnnouncer,
        "FactoryUiPanel" => UiPrefabIds.FactoryUiPanel,
        "ItemFillingUiPanel" => UiPrefabIds.ItemFillingUiPanel,
        _ => UiPrefabIds.CashMiniAnnouncer,
    };
}
