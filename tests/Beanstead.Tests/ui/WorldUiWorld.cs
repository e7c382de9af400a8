using System.Numerics;
using Beanstead.Data;
using Beanstead.Frame;
using Beanstead.Items;
using Beanstead.Persistence;
using Beanstead.Ui;
using Engine;
using Engine.Content;
using Engine.Scenes;
using Engine.UI;
using Library.Binding;
using Library.Ecs;
using Library.Pools;

namespace Beanstead.Tests.Ui;

/// <summary>
/// A level with the game's own floating-UI templates, a world-space holder and the panel and announcer systems
/// in their list order at an exact frame time.
/// </summary>
public sealed class WorldUiWorld : IDisposable
{
    public const float Dt = 1f / 64f;
    public const int BeanSprite = 7;
    public const int MilkSprite = 3;

    private static readonly string[] Templates = ["MiniAnnouncer", "FactoryUiPanel", "ItemFillingUiPanel", "CashMiniAnnouncer"];

    private readonly string root = Path.Combine(Path.GetTempPath(), "beanstead-world-ui", Guid.NewGuid().ToString("N"));

    public WorldUiWorld(UiData uiData)
    {
        string content = Path.Combine(root, "content");
        string gameContent = ContentRoot.Find(Program.Identity);
        Write(content, "build.json", """{ "scenes": ["Test/Lev"] }""");
        Write(content, "Test/Lev.scene.json", """
            { "objects": [ { "name": "Level" }, { "name": "Pools" },
                { "name": "WorldSpaceUi", "components": [ { "type": "RectTransform" }, { "type": "WorldSpaceUiService" } ] } ] }
            """);
        string pairs = string.Join(", ", Templates.Select(t =>
        {
            File.Copy(Path.Combine(gameContent, "Resources/Prefabs/Ui", t + ".template.json"), Path.Combine(Directory.CreateDirectory(Path.Combine(content, "Resources/Prefabs/Ui")).FullName, t + ".template.json"));
            return $$"""{ "PrefabId": {{IdOf(t)}}, "AssetPath": "content/Resources/Prefabs/Ui/{{t}}.template.json" }""";
        }));
        Write(content, "Resources/Prefabs.asset.json", $$"""{ "$type": "PrefabsLookup", "groups": [ { "Name": "Ui", "Pairs": [ {{pairs}} ] } ] }""");

        Runtime = new EngineRuntime();
        Runtime.UseContent(new ContentLibrary(content));
        Runtime.Scenes.LoadScene("Test/Lev");
        var prefabs = Runtime.Content.Load<PrefabsLookup>("Prefabs");
        prefabs.Init();
        var itemsData = new ItemsData(
            [
                new ItemData { ItemType = ItemType.CoffeeBean, SpriteIndex = BeanSprite },
                new ItemData { ItemType = ItemType.Milk, SpriteIndex = MilkSprite },
            ]);
        itemsData.Init();
        StaticData = new StaticData(new GameFlowData(), prefabs, itemsData) { UiData = uiData };
        WorldSpaceUi = Runtime.Scenes.FindObjectOfType<WorldSpaceUiService>()!;

        Factory = new EcsEntityGameObjectFactory(Runtime);
        Factory.Init(prefabs, [], World, null, null);
        Systems = new EcsSystems(World, "Update")
            .Add(new FactoryUiPanelSystem())
            .Add(new MiniAnnouncerSystem()).OneFrame<MiniAnnouncerCreateRequest>()
            .Add(new CashMiniAnnouncerSystem()).OneFrame<CashMiniAnnouncerCreateRequest>()
            .OneFrame<ActivateGameObjectRequest>()
            .Add(new DestroySystem());
        Systems.Inject(Runtime).Inject(StaticData).Inject(SaveData).Inject(Factory).Inject(WorldSpaceUi);
        Systems.Init();
    }

    public EngineRuntime Runtime { get; }

    public EcsWorld World { get; } = new();

    public StaticData StaticData { get; }

    public SaveData SaveData { get; } = new();

    public WorldSpaceUiService WorldSpaceUi { get; }

    public EcsEntityGameObjectFactory Factory { get; }

    public EcsSystems Systems { get; }

    /// <summary>One frame: the clock (and the tweens) move, then the list runs.</summary>
    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            Runtime.Step(Dt);
            Systems.Run();
        }
    }

    /// <summary>A machine whose hopper takes 6 beans and 4 milk.</summary>
    public Entity NewMachine(Vector3 position)
    {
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

    public List<Entity> All<T>()
        where T : struct
    {
        var entities = new List<Entity>();
        foreach (Entity entity in World.Filter<Inc<T>>())
        {
            entities.Add(entity);
        }

        return entities;
    }

    public void Dispose()
    {
        Systems.Destroy();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }

    private static int IdOf(string template) => template switch
    {
        "MiniAnnouncer" => UiPrefabIds.MiniAnnouncer,
        "FactoryUiPanel" => UiPrefabIds.FactoryUiPanel,
        "ItemFillingUiPanel" => UiPrefabIds.ItemFillingUiPanel,
        _ => UiPrefabIds.CashMiniAnnouncer,
    };

    private static void Write(string content, string relative, string text)
    {
        string path = Path.Combine(content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
