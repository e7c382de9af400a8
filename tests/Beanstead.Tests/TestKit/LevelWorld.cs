using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Figures;
using Engine.Scenes;
using Library.Binding;
using Library.Ecs;
using Library.Pools;

namespace Beanstead.Tests;

/// <summary>
/// A gameplay world stepped at an exact frame time: a runtime, with the level scene of a <see cref="LevelContent"/>
/// loaded when one is given, the entity world and its update list. Test worlds derive from it, fill
/// <see cref="Systems"/> and inject what their systems need; <see cref="Init"/> starts the list.
/// </summary>
public class LevelWorld : IDisposable
{
    private readonly LevelContent? content;
    private readonly PrefabsLookup? prefabs;
    private readonly EcsEntityGameObjectFactory? factory;

    /// <param name="dt">The time of every frame, in seconds.</param>
    /// <param name="content">The level's files; its scene is loaded and its "Prefabs" lookup read (both deleted with the world).</param>
    /// <param name="initFactory">Sets the template factory up at once, without pool roots; otherwise the level's pools system does.</param>
    /// <param name="runtime">A runtime set up by the test (a stepped clock, modules); a plain one by default.</param>
    /// <param name="world">The entity world, when the test's own kit made it.</param>
    public LevelWorld(float dt = 1f / 60f, LevelContent? content = null, bool initFactory = true, EngineRuntime? runtime = null, EcsWorld? world = null)
    {
        FrameTime = dt;
        this.content = content;
        Runtime = runtime ?? new EngineRuntime();
        World = world ?? new EcsWorld();
        if (content != null)
        {
            ContentLibrary library = Runtime.UseContent(new ContentLibrary(content.ContentDirectory));
            if (content.HasFigures)
            {
                Runtime.AddModule(new FigureLibrary(new ResourceDirectory(library.ResourcesDirectory)));
            }

            LevelScene = Runtime.Scenes.LoadScene(LevelContent.SceneName);
            prefabs = Runtime.Content.Load<PrefabsLookup>("Prefabs");
            prefabs.Init();
            factory = new EcsEntityGameObjectFactory(Runtime);
            if (initFactory)
            {
                factory.Init(prefabs, [], World, null, null);
            }
        }

        Systems = new EcsSystems(World, "Update");
    }

    public float FrameTime { get; }

    public EngineRuntime Runtime { get; }

    public EcsWorld World { get; }

    /// <summary>The loaded level scene; null without content.</summary>
    public Scene? LevelScene { get; }

    public PrefabsLookup Prefabs => prefabs ?? throw new InvalidOperationException("A world without content has no templates");

    public EcsEntityGameObjectFactory Factory => factory ?? throw new InvalidOperationException("A world without content has no templates");

    /// <summary>The update list, run once a frame.</summary>
    public EcsSystems Systems { get; }

    public int FrameCount => Runtime.Time.FrameCount;

    /// <summary>Hands each value to the update list's injection.</summary>
    public LevelWorld Inject(params object[] values)
    {
        foreach (object value in values)
        {
            Systems.Inject(value);
        }

        return this;
    }

    public virtual void Init() => Systems.Init();

    /// <summary>Frames of <see cref="FrameTime"/>: the clock (and the tweens) move, then the list runs.</summary>
    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            RunOneFrame();
        }
    }

    /// <summary>Steps until <paramref name="condition"/> holds; the frames it took. Fails after <paramref name="maxFrames"/>.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 900)
    {
        for (int i = 0; i <= maxFrames; i++)
        {
            if (condition())
            {
                return i;
            }

            if (i < maxFrames)
            {
                Frame();
            }
        }

        throw new Xunit.Sdk.XunitException($"not reached within {maxFrames} frames");
    }

    /// <summary>One frame of <see cref="Frame"/> and <see cref="RunUntil"/>; a world whose loop does more adds it here.</summary>
    protected virtual void RunOneFrame()
    {
        Runtime.Step(FrameTime);
        Systems.Run();
    }

    public Transform NewTransform(string name, Vector3 position = default)
    {
        SceneObject sceneObject = Runtime.CreateObject(name);
        sceneObject.Transform.Position = position;
        return sceneObject.Transform;
    }

    public Entity NewEntity<T>(T component)
        where T : struct
    {
        Entity entity = World.NewEntity();
        entity.Replace(component);
        return entity;
    }

    /// <summary>The entities that carry <typeparamref name="T"/> now, in filter order.</summary>
    public List<Entity> All<T>()
        where T : struct
    {
        var all = new List<Entity>();
        foreach (Entity entity in World.Filter<Inc<T>>())
        {
            all.Add(entity);
        }

        return all;
    }

    /// <summary>The update list's destroy phase, then the content folder goes.</summary>
    public virtual void Dispose()
    {
        Systems.Destroy();
        content?.Dispose();
    }
}
