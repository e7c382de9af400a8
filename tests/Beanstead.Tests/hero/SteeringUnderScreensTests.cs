using System.Numerics;
using Beanstead.Hero;
using Beanstead.Tests.Frame;
using Beanstead.Ui;
using Engine.Input;
using Engine.Scenes;
using Library;

namespace Beanstead.Tests.Hero;

/// <summary>The steering keys, the stick and a held drag stop walking the hero while a screen or the pause covers the game.</summary>
[Collection(ServiceRegistryCollection.Name)]
public sealed class SteeringUnderScreensTests
{
    // Between the counter and the tables, with room to walk left for a few seconds.
    private static readonly Vector3 Start = new(4f, 0, 1.8f);

    [Theory]
    [InlineData("keys", "Settings")]
    [InlineData("keys", "SkinsOutfits")]
    [InlineData("keys", "AllUpgrades")]
    [InlineData("keys", "pause")]
    [InlineData("stick", "Settings")]
    [InlineData("stick", "AllUpgrades")]
    [InlineData("stick", "pause")]
    [InlineData("drag", "SkinsOutfits")]
    public void The_hero_stands_while_covered_and_walks_on_once_uncovered(string steering, string cover)
    {
        using var run = new GameRun(isSandbox: true);
        run.RunToLevel();

        // The title fades out over the level first; until then it takes the pointer.
        run.RunUntil(() => run.Runtime.Scenes.FindObjectOfType<Beanstead.Frame.TitleScreen>(includeInactive: true) == null);
        run.PlaceHero(Start);
        run.Step(10);
        Transform hero = run.Runtime.Scenes.FindObjectOfType<HeroProvider>()!.Transform;
        UiService ui = Service<UiService>.Get();
        PauseOverlay pause = run.Runtime.Scenes.FindObjectOfType<PauseOverlay>()!;

        Steer(run, steering, true);
        run.Step(20);
        Assert.True(hero.Position.X < Start.X - 0.3f, $"the {steering} should walk the hero left, it is at {hero.Position}");

        Cover(run, ui, cover, true);
        run.Step(5);
        Vector3 covered = hero.Position;
        run.Step(60);
        Assert.True(Vector3.Distance(covered, hero.Position) < 0.01f, $"the hero walked from {covered} to {hero.Position} under {cover}");
        Assert.True(cover == "pause" ? pause.IsOpen : ui.CurrentScreenType.ToString() == cover);

        // Keys and the stick still held walk on; a drag was let go when the screen's hide took the pointer.
        Cover(run, ui, cover, false);
        run.Step(40);
        Assert.True(
            steering == "drag" ? Vector3.Distance(covered, hero.Position) < 0.01f : hero.Position.X < covered.X - 0.3f,
            $"after {cover} closed the hero is at {hero.Position}");
        Steer(run, steering, false);
    }

    private static void Steer(GameRun run, string steering, bool on)
    {
        InputState input = run.Application.Input;
        switch (steering)
        {
            case "keys":
                input.QueueKey(Key.A, on);
                break;
            case "stick":
                input.SetLeftStick(on ? new Vector2(-1f, 0f) : Vector2.Zero);
                break;
            default:
                // A drag on the floor, in y-up pixels of the 1280×720 window.
                if (on)
                {
                    input.QueuePointer(PointerEventKind.Press, new Vector2(640, 300));
                    run.Step();
                    input.QueuePointer(PointerEventKind.Move, new Vector2(560, 300));
                }
                else
                {
                    input.QueuePointer(PointerEventKind.Release, new Vector2(560, 300));
                }

                break;
        }
    }

    private static void Cover(GameRun run, UiService ui, string cover, bool on)
    {
        if (cover == "pause")
        {
            run.Application.Input.QueueKey(Key.Escape, true);
            run.Step();
            run.Application.Input.QueueKey(Key.Escape, false);
            return;
        }

        if (on)
        {
            ui.ChangeActiveScreen(Enum.Parse<UiScreenType>(cover));
        }
        else
        {
            ui.HideActiveScreen();
        }
    }
}
