/*
 * Boots the game once per numbered level scene found on disk and checks that its gameplay
 * controller starts without an injection error. The objects that live controller injected are then
 * replayed into freshly built system lists with one type held back, which must make
 * ResolveInjections throw and name the field left empty. The lists come from ScheduleTests.Build,
 * so both test classes exercise the same schedule.
 */
using Beanstead.Frame;
using Engine;
using Engine.Content;
using Engine.Hosting;
using Engine.Logging;
using Library.Ecs;

namespace Beanstead.Tests.Frame;

/// <summary>Every shipped level starts its world with each required field of each system filled.</summary>
[Collection(ServiceRegistryCollection.Name)]
public sealed class LevelInjectionTests
{
    /// <summary>
    /// "Lev01.scene.json" becomes "Lev01" and is kept because what follows "Lev" is digits. The
    /// length check is needed as All is true for an empty remainder, so a bare "Lev" would
    /// otherwise pass.
    /// </summary>
    public static TheoryData<string> ShippedLevels
        => new(Directory.GetFiles(Path.Combine(ContentRoot.Find(Program.Identity), "Game", "Scenes"), "Lev*.scene.json")
            .Select(path => Path.GetFileName(path)[..^".scene.json".Length])
            .Where(name => name.Length > 3 && name[3..].All(char.IsAsciiDigit))
            .Order(StringComparer.Ordinal));

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void The_level_starts_with_every_required_field_filled_and_fails_naming_the_one_an_object_left_out_would_empty(string scene)
    {
        // Level numbers start at 1 while the first level sits at build index 2, hence the minus
        // one. A scene absent from the build gives -1 - 1 = -2, which the next assertion rejects.
        int level = new ContentLibrary(ContentRoot.Find(Program.Identity)).BuildScenes.ToList().IndexOf("Game/Scenes/" + scene) - 1;
        Assert.True(level >= 1, $"{scene} is not in the build");
        using var capture = Log.Capture();
        using var run = new GameRun(new LaunchOptions { Level = level });

        GameplayEcsController controller = run.RunToLevel();

        Assert.Equal(scene, controller.SceneObject.Scene!.Name);
        Assert.DoesNotContain(capture.Messages(LogLevel.Error), m => m.Contains("cannot start", StringComparison.Ordinal));

        // The same objects less one: the lists refuse to start and say which field went empty.
        (Type Left, string List, string Field)[] mutations =
        [
            (typeof(RuntimeData), GameplayEcsController.UpdateListName, "PlayerInputSystem.runtimeData"),
            (typeof(EngineRuntime), GameplayEcsController.FixedUpdateListName, "SimpleMovementSystem.runtime"),
        ];
        foreach ((Type left, string listName, string field) in mutations)
        {
            EcsSystems list = ScheduleTests.Build(listName);
            // Without this check a type that was never injected would make the filter below remove
            // nothing, and the case would not test an omission.
            Assert.Contains(controller.InjectedObjects, o => o.GetType() == left);
            foreach (object value in controller.InjectedObjects.Where(o => o.GetType() != left))
            {
                list.Inject(value);
            }

            var error = Assert.Throws<InvalidOperationException>(list.ResolveInjections);
            Assert.Contains(field, error.Message, StringComparison.Ordinal);
            Assert.StartsWith($"System list {listName} cannot start", error.Message, StringComparison.Ordinal);
        }
    }
}
