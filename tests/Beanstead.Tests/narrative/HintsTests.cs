/*
 * Runs HintsSystem alone on a hand-stepped clock and notes the frames on which it asks for a hint.
 * The shortage is a one-frame event that has to be raised anew each frame, so leaving it out once
 * breaks the shortage.
 */
using System.Numerics;
using Beanstead.Data;
using Beanstead.Frame;
using Beanstead.Items;
using Beanstead.Narrative;
using Beanstead.Ui;
using Engine;
using Library.Ecs;

namespace Beanstead.Tests.Narrative;

/// <summary>The "no" hint over a place while a shortage lasts.</summary>
public sealed class HintsTests
{
    /// <summary>
    /// Seconds per frame; the expected frame numbers below hold only for this step.
    /// </summary>
    private const float Dt = 0.1f;

    /// <summary>
    /// The wait of 0.55 is passed on frame 6 (0.6), and the cooldown of 2.95 after 30 more frames
    /// (3.0), giving 6, 36 and 66; the next would be 96, beyond the 70 frames run. With each fifth
    /// frame left out, a shortage lasts 4 frames (0.4) at most and never reaches the wait.
    /// </summary>
    [Theory]
    [InlineData(GameplayState.MainGameplay, false, "6 36 66")]
    [InlineData(GameplayState.MainGameplay, true, "")]
    [InlineData(GameplayState.NarrativeSequence, false, "")]
    public void A_hint_shows_after_the_waiting_time_of_an_unbroken_shortage_and_again_every_cooldown(GameplayState state, bool isBrokenEveryFewFrames, string expectedFrames)
    {
        var runtime = new EngineRuntime();
        var world = new EcsWorld();
        var items = new ItemsData([new ItemData { ItemType = ItemType.Espresso, SpriteIndex = 4 }]);
        items.Init();
        var systems = new EcsSystems(world, "Update");
        systems.Add(new HintsSystem()).OneFrame<NotEnoughItemsEvent>();
        systems.Inject(runtime).Inject(new RuntimeData { GameplayState = state }).Inject(new StaticData(new GameFlowData(), itemsData: items));
        Entity place = world.NewEntity();
        Engine.Scenes.Transform tray = runtime.CreateObject("Tray").Transform;
        tray.Position = new Vector3(1, 0, 2);
        place.Replace(new HintsReceiver { Transform = tray, HintOffsetPosition = Vector3.UnitY, HintShowingDuration = 1.2f, HintCooldown = 2.95f, NotEnoughItemsHintWaitingTime = 0.55f });
        systems.Init();

        var shown = new List<int>();
        EcsFilter<Inc<MiniAnnouncerCreateRequest>> requests = world.Filter<Inc<MiniAnnouncerCreateRequest>>();
        for (int frame = 1; frame <= 70; frame++)
        {
            runtime.Step(Dt);
            if (!isBrokenEveryFewFrames || frame % 5 != 0)
            {
                world.NewEntity().Replace(new NotEnoughItemsEvent { ItemType = ItemType.Espresso });
            }

            systems.Run();
            foreach (Entity request in requests)
            {
                MiniAnnouncerCreateRequest hint = request.Get<MiniAnnouncerCreateRequest>();
                Assert.Equal("No <sprite index=[4]>", hint.Value);
                // The tray's (1, 0, 2) plus the offset of one unit up.
                Assert.Equal(new Vector3(1, 1, 2), hint.TargetPosition);
                Assert.Equal(1.2f, hint.CustomTime);
                shown.Add(frame);
                // Destroyed once noted, or the same request would be found again on the next
                // frame.
                request.Destroy();
            }
        }

        Assert.Equal(expectedFrames, string.Join(" ", shown));
    }
}
