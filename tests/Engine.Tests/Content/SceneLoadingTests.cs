/*
 * Pins down when scenes load and unload, frame by frame, and in which order their components hear
 * about it. Game() writes a small build list, a test takes a runtime from it, and runtime.Step
 * moves queued scene operations forward. LinkProbe components write their lifecycle hooks to the
 * log, and a log capture turns that into a list to compare. A capture therefore has to start after
 * the setup whose messages don't matter. Timing is asserted in whole frames, so a change to the
 * order of work inside Step shows up here.
 */
using System.Collections;
using Engine.Content;
using Engine.Logging;
using Engine.Routines;
using Engine.Scenes;

namespace Engine.Tests.Content;

public class SceneLoadingTests
{
    /// <summary>
    /// Loads a scene from inside a routine, as game code would, and records what such a routine
    /// sees on the way.
    /// </summary>
    private sealed class LevelLoader : Component
    {
        public List<float> Progress { get; } = [];

        public SceneOperation? Operation { get; private set; }

        public bool Resumed { get; private set; }

        public IEnumerator Load(int buildIndex)
        {
            Operation = Runtime.Scenes.LoadSceneAsync(buildIndex);
            while (!Operation.IsDone)
            {
                // One entry goes in before each wait, and a last one after the loop, so the list
                // ends with the value seen once the load was done.
                Progress.Add(Operation.Progress);
                yield return null;
            }

            Progress.Add(Operation.Progress);
            // Yielding an operation that is already done still gives up the frame, so Resumed
            // turns true one step later.
            yield return Operation;
            Resumed = true;
        }
    }

    /// <summary>
    /// Build indices follow the argument order: Bootstrap 0, LevelsHub 1, Lev01 2, Lev02 3. Lev02
    /// names an unknown component type, which does no harm until that scene is loaded. The caller
    /// owns the returned folder and must dispose it.
    /// </summary>
    private static TempContent Game()
    {
        var content = new TempContent("Game/Scenes/Bootstrap", "Game/Scenes/LevelsHub", "Game/Scenes/Lev01", "Game/Scenes/Lev02");
        content.Write("Game/Scenes/Bootstrap.scene.json", """{ "objects": [ { "name": "Game", "components": [ { "type": "LinkProbe", "fields": { "Tag": "boot" } } ] } ] }""")
            .Write("Game/Scenes/LevelsHub.scene.json", """{ "objects": [ { "name": "Hub" } ] }""")
            .Write("Game/Scenes/Lev01.scene.json", """
                { "objects": [
                  { "name": "Level", "components": [ { "type": "LinkProbe", "fields": { "Tag": "level" } } ],
                    "children": [ { "name": "Counter", "components": [ { "type": "LinkProbe", "fields": { "Tag": "counter" } } ] } ] },
                  { "name": "Pools", "components": [ { "type": "LinkProbe", "fields": { "Tag": "pools" } } ] } ] }
                """)
            .Write("Game/Scenes/Lev02.scene.json", """{ "objects": [ { "name": "Level", "components": [ { "type": "Nope" } ] } ] }""");
        return content;
    }

    [Fact]
    public void The_build_list_gives_count_paths_names_and_indices()
    {
        using TempContent content = Game();
        SceneManager scenes = content.Runtime().Scenes;

        Assert.Equal(4, scenes.SceneCountInBuild);
        Assert.Equal("Game/Scenes/LevelsHub", scenes.GetScenePathByBuildIndex(1));
        Assert.Equal("Lev01", scenes.GetSceneNameByBuildIndex(2));
        Assert.Equal(1, scenes.GetBuildIndex("Game/Scenes/LevelsHub"));
        // A scene can be looked up by full path or by its last segment, and an unknown name gives
        // -1.
        Assert.Equal(2, scenes.GetBuildIndex("Lev01"));
        Assert.Equal(-1, scenes.GetBuildIndex("Lev09"));
        // Four scenes end at index 3, so 4 is the first one out of range. Bad arguments throw at
        // the call instead of coming back as a failed operation.
        Assert.Throws<ArgumentOutOfRangeException>(() => scenes.LoadSceneAsync(4));
        Assert.Throws<ArgumentException>(() => scenes.LoadSceneAsync("Game/Scenes/Nowhere"));
    }

    [Fact]
    public void An_async_load_reads_in_one_frame_builds_and_wakes_in_the_next_and_reports_progress()
    {
        using TempContent content = Game();
        EngineRuntime runtime = content.Runtime();
        runtime.Scenes.LoadScene(0);
        LevelLoader loader = runtime.Scenes.LoadedScenes[0].RootObjects[0].AddComponent<LevelLoader>();
        // Runs a frame before the capture starts, so messages from the bootstrap scene stay out of
        // the lists compared below.
        runtime.Step(0.02f);
        using var capture = Log.Capture();
        var completed = new List<SceneOperation>();

        loader.StartRoutine(loader.Load(2));
        // StartRoutine runs the routine up to its first yield at once, so the operation exists
        // here without a step.
        SceneOperation operation = loader.Operation!;
        operation.Completed += completed.Add;
        Assert.Equal((0f, false), (operation.Progress, operation.IsDone));

        // The first frame only reads the file: progress is half way, but no scene is listed and no
        // component has woken.
        runtime.Step(0.02f);
        Assert.Equal((0.5f, false), (operation.Progress, operation.IsDone));
        Assert.Single(runtime.Scenes.LoadedScenes);
        Assert.Empty(capture.Messages(LogLevel.Info));

        runtime.Step(0.02f);
        Assert.Equal((1f, true), (operation.Progress, operation.IsDone));
        Assert.Equal([operation], completed);
        Scene level = Assert.IsType<Scene>(operation.Scene);
        Assert.Equal(("Lev01", "Game/Scenes/Lev01", 2), (level.Name, level.Path, level.BuildIndex));
        Assert.Equal(["Bootstrap", "Lev01"], runtime.Scenes.LoadedScenes.Select(s => s.Name));
        // Objects wake parent before child, and each gets Awake and OnEnable together before the
        // next one starts.
        Assert.Equal(["level:Awake", "level:OnEnable", "counter:Awake", "counter:OnEnable", "pools:Awake", "pools:OnEnable"], capture.Messages(LogLevel.Info));

        runtime.Step(0.02f);
        // The routine resumes before the operation advances within a frame, so it sees the
        // previous frame's value: 0 at the start, 0 in step one, 0.5 in step two, 1 in step three.
        Assert.Equal([0f, 0f, 0.5f, 1f], loader.Progress);
        Assert.False(loader.Resumed);
        runtime.Step(0.02f);
        Assert.True(loader.Resumed);
        // A handler added after completion is called right away, so late subscribers don't miss
        // the event.
        operation.Completed += completed.Add;
        Assert.Equal([operation, operation], completed);
    }

    [Fact]
    public void Unloading_disables_every_component_of_the_scene_before_destroying_any()
    {
        using TempContent content = Game();
        EngineRuntime runtime = content.Runtime();
        runtime.Scenes.LoadScene(0);
        Scene level = runtime.Scenes.LoadScene("Lev01");
        var unloaded = new List<Scene>();
        runtime.Scenes.SceneUnloaded += unloaded.Add;
        runtime.Step(0.02f);
        using var capture = Log.Capture();

        // The number is a build index, here Lev01. The call only queues the work, so the scene
        // stays loaded until the next step.
        SceneOperation operation = runtime.Scenes.UnloadSceneAsync(2);
        Assert.True(level.IsLoaded);
        Assert.Empty(capture.Messages(LogLevel.Info));

        runtime.Step(0.02f);

        Assert.True(operation.IsDone);
        // Disabling runs parent first over the whole scene, then destruction runs child first. An
        // OnDisable can thus still reach its neighbours, because none has been destroyed yet.
        Assert.Equal(
            ["level:OnDisable", "counter:OnDisable", "pools:OnDisable", "counter:OnDestroy", "level:OnDestroy", "pools:OnDestroy"],
            capture.Messages(LogLevel.Info));
        Assert.False(level.IsLoaded);
        Assert.Equal([level], unloaded);
        Assert.Equal(["Bootstrap"], runtime.Scenes.LoadedScenes.Select(s => s.Name));
    }

    [Fact]
    public void Unloading_a_scene_that_is_not_loaded_is_done_at_once_with_a_warning()
    {
        using TempContent content = Game();
        EngineRuntime runtime = content.Runtime();
        using var capture = Log.Capture();

        // No step follows: with nothing to unload, the operation comes back already done.
        SceneOperation operation = runtime.Scenes.UnloadSceneAsync(-1);

        Assert.True(operation.IsDone);
        Assert.Null(operation.Scene);
        Assert.Equal(["No loaded scene -1 to unload"], capture.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Operations_run_one_after_another_and_a_broken_scene_fails_without_stalling_the_queue()
    {
        using TempContent content = Game();
        EngineRuntime runtime = content.Runtime();
        Scene first = runtime.Scenes.LoadScene(2);
        using var capture = Log.Capture();

        // Three operations are queued in one frame, with the broken one in the middle to show that
        // the one behind it still runs.
        SceneOperation unload = runtime.Scenes.UnloadSceneAsync(first);
        SceneOperation broken = runtime.Scenes.LoadSceneAsync(3);
        SceneOperation hub = runtime.Scenes.LoadSceneAsync("Game/Scenes/LevelsHub");
        var doneAt = new Dictionary<SceneOperation, int>();
        for (int frame = 1; frame <= 5; frame++)
        {
            runtime.Step(0.02f);
            foreach (SceneOperation operation in new[] { unload, broken, hub })
            {
                if (operation.IsDone)
                {
                    // TryAdd keeps the first frame in which an operation was seen done, since
                    // later frames find it done as well.
                    doneAt.TryAdd(operation, frame);
                }
            }
        }

        // The unload takes frame 1. The broken load fails in its first frame, 2, and never reaches
        // the build step. The hub then reads in frame 3 and builds in frame 4.
        Assert.Equal((1, 2, 4), (doneAt[unload], doneAt[broken], doneAt[hub]));
        Assert.Null(broken.Scene);
        // Broken content ends the run: said once, as one line, and kept for the host to show.
        Assert.Equal(
            "Broken content: content/Game/Scenes/Lev02.scene.json: object Level, component Nope: component type \"Nope\" is unknown",
            Assert.Single(capture.Messages(LogLevel.Error)));
        Assert.IsType<ContentException>(broken.Error);
        Assert.Same(broken.Error, runtime.ContentFailure);
        Assert.Equal(["LevelsHub"], runtime.Scenes.LoadedScenes.Select(s => s.Name));
    }

    [Fact]
    public void Finding_walks_loaded_scenes_in_load_order_then_depth_first()
    {
        using TempContent content = Game();
        EngineRuntime runtime = content.Runtime();
        runtime.Scenes.LoadScene(0);
        // Two steps complete an async load, so Lev01 stands second in the list, after Bootstrap.
        runtime.Scenes.LoadSceneAsync(2);
        runtime.Step(0.02f);
        runtime.Step(0.02f);

        Assert.Equal(["boot", "level", "counter", "pools"], runtime.Scenes.FindObjectsOfType<LinkProbe>().Select(p => p.Tag));
        Assert.Equal("boot", runtime.Scenes.FindObjectOfType<LinkProbe>()!.Tag);
        Assert.Same(runtime.Scenes.LoadedScenes[1].RootObjects[1], runtime.Scenes.Find("Pools"));
        Assert.Equal("Game/Scenes/Lev01", runtime.Scenes.GetLoaded("Lev01")!.Path);
        // A loaded scene can be fetched by name, build index or path, with the same Scene object
        // as the result.
        Assert.Same(runtime.Scenes.GetLoaded(2), runtime.Scenes.GetLoaded("Game/Scenes/Lev01"));
    }

    [Fact]
    public void A_scene_file_outside_the_build_list_loads_without_a_build_index()
    {
        using TempContent content = Game();
        content.Scene("Sandbox", """{ "name": "Thing" }""");
        EngineRuntime runtime = content.Runtime();

        // The file exists but isn't in build.json, so it loads by path, takes its last segment as
        // name and reports -1 as build index.
        Scene scene = runtime.Scenes.LoadScene("Test/Sandbox");

        Assert.Equal(("Sandbox", -1), (scene.Name, scene.BuildIndex));
    }
}
