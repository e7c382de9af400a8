/*
 * Checks the bridge that answers rewarded-ad requests from the ECS world with a timed sponsor
 * break. A request is a component on an entity; stepping the runtime lets the bridge pick it up,
 * show the overlay and later put an answer component on the same entity. Harness builds runtime,
 * overlay, bridge and world in the needed order, and Frames moves time on in fixed steps. The
 * tests cover a break waited out, closed early, switched off by settings, and cut short by a lost
 * requester or a detached world.
 */
using Beanstead.Services;
using Engine;
using Engine.Hosting;
using Engine.Scenes;
using Engine.UI;
using Library.Ecs;

namespace Beanstead.Tests.Services;

public class RewardedAdsBridgeTests
{
    /// <summary>
    /// A quarter second is exact in binary, so eight frames add up to precisely the two seconds of
    /// a break.
    /// </summary>
    private const float Dt = 0.25f;

    private sealed class Harness
    {
        /// <summary>
        /// The desktop settings join the runtime before the bridge's Init so that it can read them
        /// there. When they are given, breakOn is ignored and the file decides. One frame runs
        /// after Attach, before any request exists.
        /// </summary>
        public Harness(bool breakOn, DesktopSettings? desktop = null)
        {
            Runtime = new EngineRuntime();
            if (desktop != null)
            {
                Runtime.AddModule(desktop);
            }

            Scene scene = Runtime.Scenes.CreateScene("Boot");
            SceneObject owner = scene.CreateObject("Ads");
            Overlay = scene.CreateObject("SponsorBreak");
            Countdown = Overlay.AddComponent<Label>();
            Close = scene.CreateObject("Close").AddComponent<Button>();
            Bridge = owner.AddComponent<RewardedAdsBridge>();
            Bridge.SetOverlay(Overlay, Countdown, Close);
            Bridge.Init();
            if (desktop == null)
            {
                Bridge.IsSponsorBreakOn = breakOn;
            }

            Bridge.BreakSeconds = 2f;
            World = new EcsWorld();
            Bridge.Attach(World);
            Runtime.Step(Dt);
        }

        public EngineRuntime Runtime { get; }

        public SceneObject Overlay { get; }

        public Label Countdown { get; }

        public Button Close { get; }

        public RewardedAdsBridge Bridge { get; }

        public EcsWorld World { get; }

        /// <summary>
        /// With alone set, the request is the entity's sole component, so a test can check that the
        /// entity survives when the bridge takes the request away. Otherwise a second, unrelated
        /// component stays on it.
        /// </summary>
        public Entity Request(string placement, bool alone = false)
        {
            Entity entity = World.NewEntity();
            if (!alone)
            {
                entity.Replace(new SoundCooldownState());
            }

            entity.Replace(new RequestRewardedAdsEvent { AdPlacement = placement });
            return entity;
        }

        public void Frames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                Runtime.Step(Dt);
            }
        }
    }

    [Fact]
    public void A_break_waited_out_answers_watched_on_the_requesting_entity()
    {
        var harness = new Harness(breakOn: true);
        Entity upgrade = harness.Request("upgrade", alone: true);

        // The first frame opens the break with the full two seconds left. The request is already
        // gone while the answer is still missing.
        harness.Frames(1);
        Assert.True(harness.Overlay.ActiveSelf);
        Assert.Equal("upgrade", harness.Bridge.CurrentPlacement);
        Assert.Equal("Reward in 2", harness.Countdown.Text);
        Assert.False(upgrade.Has<RequestRewardedAdsEvent>());
        Assert.False(upgrade.Has<ReceivedRewardedAdsEvent>());

        harness.Frames(8);

        Assert.True(upgrade.IsAlive);
        Assert.True(upgrade.Get<ReceivedRewardedAdsEvent>().IsReceived);
        Assert.False(upgrade.Has<RewardedAdsPending>());
        Assert.False(harness.Overlay.ActiveSelf);
    }

    [Fact]
    public void Closing_the_break_early_answers_not_watched_and_the_next_request_gets_its_own_break()
    {
        var harness = new Harness(breakOn: true);
        Entity gift = harness.Request("gift");
        Entity skins = harness.Request("skins_outfits");
        harness.Frames(1);

        // Closing answers gift at once, without a further frame. skins_outfits was requested in
        // the same frame and has to wait for a break of its own.
        harness.Bridge.CloseBreak();
        Assert.False(gift.Get<ReceivedRewardedAdsEvent>().IsReceived);
        Assert.False(skins.Has<ReceivedRewardedAdsEvent>());

        harness.Frames(1);
        Assert.Equal("skins_outfits", harness.Bridge.CurrentPlacement);
        // Eight frames use up the two seconds; the ninth is spare.
        harness.Frames(9);
        Assert.True(skins.Get<ReceivedRewardedAdsEvent>().IsReceived);
    }

    [Fact]
    public void With_the_break_off_every_request_is_granted_in_the_same_frame()
    {
        using var folder = new Beanstead.Tests.Persistence.TempFolder();
        folder.Write(DesktopSettings.FileName, """{ "ads": { "sponsorBreak": false } }""");
        // breakOn is true here on purpose: the assertion below shows that the false from the
        // settings file wins.
        var harness = new Harness(breakOn: true, DesktopSettings.Load(folder.File(DesktopSettings.FileName)));
        Assert.False(harness.Bridge.IsSponsorBreakOn);
        Entity first = harness.Request("booster_Speed");
        Entity second = harness.Request("upgrade");

        harness.Frames(1);

        // Both requests are answered after a single frame, so with the break off they do not queue
        // behind each other.
        Assert.True(first.Get<ReceivedRewardedAdsEvent>().IsReceived);
        Assert.True(second.Get<ReceivedRewardedAdsEvent>().IsReceived);
        Assert.False(harness.Overlay.ActiveSelf);
    }

    [Fact]
    public void A_requester_gone_during_the_break_gets_nothing_and_a_torn_down_world_ends_the_break()
    {
        var harness = new Harness(breakOn: true);
        Entity gone = harness.Request("gift");
        harness.Frames(1);
        // The entity that should get the answer is destroyed mid-break. The break must still run
        // out and hide the overlay without failing on it.
        gone.Destroy();
        harness.Frames(9);
        Assert.False(harness.Overlay.ActiveSelf);

        harness.Request("upgrade");
        harness.Frames(1);
        Assert.True(harness.Overlay.ActiveSelf);
        // Detach happens while the second break is showing and must end it immediately, with no
        // frame in between.
        harness.Bridge.Detach();
        Assert.False(harness.Overlay.ActiveSelf);
        Assert.False(harness.Bridge.IsBreakShowing);
    }
}
