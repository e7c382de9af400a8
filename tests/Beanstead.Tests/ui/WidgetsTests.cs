/*
 * Checks the link between booster receivers, which are entities, and the widgets on screen that
 * stand for them, plus the anchors of the safe-area panel. A receiver and a widget belong together
 * when the hash of the widget's text id equals the receiver's WidgetId. WidgetsUiSystem requests
 * activation of receivers and turns emitted clicks into a sound and a video request, while
 * WidgetsHudElement shows or hides widgets by whether their receiver has Active. The system tests
 * resolve injections, call Init and then Run; the element tests call Configure, Init and then
 * Refresh.
 */
using Beanstead.Frame;
using Beanstead.Progression;
using Beanstead.Services;
using Beanstead.Ui;
using Engine;
using Engine.Scenes;
using Engine.UI;
using Library.Ecs;

namespace Beanstead.Tests.Ui;

/// <summary>Booster receivers switched on unless the story holds them, and widget clicks turned into video requests.</summary>
public sealed class WidgetsTests
{
    /// <summary>
    /// The receiver is locked in both cases, so only the Active component added by hand separates
    /// them. An active receiver gets the placement, which is its id with "booster_" in front; an
    /// inactive one gets no request.
    /// </summary>
    [Theory]
    [InlineData(true, "booster_money_multiplier")]
    [InlineData(false, null)]
    public void A_click_plays_the_click_sound_and_asks_for_a_video_only_for_an_active_receiver(bool active, string? placement)
    {
        var kit = new UiKit();
        var systems = new EcsSystems(kit.World, "Update");
        // OneFrame is registered after the system, so the click events are still there when the
        // system runs and are gone at the end of the same Run. In the other order the system would
        // never see a click.
        systems.Add(new WidgetsUiSystem()).OneFrame<EcsUiClickEvent>();
        systems.ResolveInjections();
        Entity receiver = kit.World.NewEntity();
        kit.World.GetPool<WidgetReceiver>().Replace(receiver, new WidgetReceiver { WidgetId = StableHash.Of("money_multiplier") });
        kit.World.GetPool<LockedByNarrative>().Replace(receiver, new LockedByNarrative { IsLocked = true });
        systems.Init();
        // Init must not ask to activate a receiver that the story still holds.
        Assert.False(kit.World.GetPool<ActivateGameObjectRequest>().Has(receiver));
        if (active)
        {
            // Nothing in this set of systems turns an activation request into Active, so the test
            // adds the component itself.
            kit.World.GetPool<Active>().Get(receiver);
        }

        UiEventEmitter emitter = new(kit.Ui) { World = kit.World };
        SceneObject widget = kit.Scene.CreateObject("money_multiplier");
        widget.AddComponent<WidgetItemHud>().WidgetId = "money_multiplier";
        emitter.Emit(widget.AddComponent<Button>());
        // A second click, on a button without a widget component. The single sound expected below
        // shows that it is ignored.
        emitter.Emit(kit.Scene.CreateObject("settings").AddComponent<Button>());
        systems.Run();

        Assert.Equal([SoundId.UiBrightClick], kit.UiSounds());
        EcsPool<RequestRewardedAdsEvent> requests = kit.World.GetPool<RequestRewardedAdsEvent>();
        // A missing request is mapped to null, which lets one assertion serve both cases.
        Assert.Equal(placement, requests.Has(receiver) ? requests.Get(receiver).AdPlacement : null);
        Assert.Equal(0, kit.World.Filter<Inc<EcsUiClickEvent>>().Count);
    }

    [Fact]
    public void Unlocked_and_never_locked_receivers_are_switched_on_and_their_widgets_follow_them()
    {
        var kit = new UiKit();
        var systems = new EcsSystems(kit.World, "Update");
        systems.Add(new WidgetsUiSystem());
        systems.ResolveInjections();
        EcsPool<WidgetReceiver> receivers = kit.World.GetPool<WidgetReceiver>();
        Entity free = kit.World.NewEntity();
        // This receiver has no LockedByNarrative at all, which must count as unlocked.
        receivers.Replace(free, new WidgetReceiver { WidgetId = StableHash.Of("all_upgrades") });
        Entity locked = kit.World.NewEntity();
        receivers.Replace(locked, new WidgetReceiver { WidgetId = StableHash.Of("skins_outfits") });
        kit.World.GetPool<LockedByNarrative>().Replace(locked, new LockedByNarrative { IsLocked = true });

        systems.Init();
        EcsPool<ActivateGameObjectRequest> activations = kit.World.GetPool<ActivateGameObjectRequest>();
        Assert.True(activations.Has(free));
        Assert.False(activations.Has(locked));
        // IsLocked stays true on the component; it is the event that makes the next Run request
        // the activation.
        kit.World.GetPool<UnlockedEvent>().Get(locked);
        systems.Run();
        Assert.True(activations.Has(locked));

        SceneObject elementObject = kit.Scene.CreateObject("Widgets");
        var widgets = new List<WidgetItemHud>();
        foreach (string id in new[] { "all_upgrades", "skins_outfits" })
        {
            // The widgets are children of the element's object and keep the order of the ids, so
            // index 0 belongs to the free receiver and index 1 to the locked one.
            WidgetItemHud widget = kit.Runtime.CreateObject(id, elementObject.Transform).AddComponent<WidgetItemHud>();
            widget.WidgetId = id;
            widgets.Add(widget);
        }

        WidgetsHudElement element = elementObject.AddComponent<WidgetsHudElement>();
        element.Configure(widgets);
        element.Init(null, null, null, null, kit.World, kit.Scene.CreateObject("Hud").AddComponent<HudService>());
        // Only the free receiver becomes Active. The other has just the request for it, and its
        // widget must stay hidden: the request alone is not enough.
        kit.World.GetPool<Active>().Get(free);
        element.Refresh();

        Assert.True(widgets[0].SceneObject.ActiveSelf);
        Assert.False(widgets[1].SceneObject.ActiveSelf);
    }
}

/// <summary>The outfits widget opens its screen and nothing else; buttons of boosters the level lacks stay hidden.</summary>
public sealed class ScreenWidgetsTests
{
    [Fact]
    public void A_click_on_a_screen_opening_widget_asks_for_no_video()
    {
        var kit = new UiKit();
        var systems = new EcsSystems(kit.World, "Update");
        systems.Add(new WidgetsUiSystem()).OneFrame<EcsUiClickEvent>();
        systems.ResolveInjections();
        Entity receiver = kit.World.NewEntity();
        kit.World.GetPool<WidgetReceiver>().Replace(receiver, new WidgetReceiver { WidgetId = StableHash.Of("skins_outfits") });
        // An active receiver with a matching id is what makes a plain WidgetItemHud ask for a
        // video, so the missing request below comes from the widget and not from a receiver that
        // is switched off.
        kit.World.GetPool<Active>().Get(receiver);
        systems.Init();

        UiEventEmitter emitter = new(kit.Ui) { World = kit.World };
        SceneObject widget = kit.Scene.CreateObject("skins_outfits");
        widget.AddComponent<OpenScreenWidgetItemHud>().WidgetId = "skins_outfits";
        emitter.Emit(widget.AddComponent<Button>());
        systems.Run();

        // The click sound is still played, which also proves that the click reached the system.
        Assert.Equal([SoundId.UiBrightClick], kit.UiSounds());
        Assert.False(kit.World.GetPool<RequestRewardedAdsEvent>().Has(receiver));
    }

    [Fact]
    public void A_widget_without_a_receiver_in_the_level_is_hidden()
    {
        var kit = new UiKit();
        Entity receiver = kit.World.NewEntity();
        kit.World.GetPool<WidgetReceiver>().Replace(receiver, new WidgetReceiver { WidgetId = StableHash.Of("skins_outfits") });
        // The level has a receiver for the outfits only. No system runs here, so Active is set
        // directly and Refresh reads it from the world.
        kit.World.GetPool<Active>().Get(receiver);
        SceneObject elementObject = kit.Scene.CreateObject("Widgets");
        var widgets = new List<WidgetItemHud>();
        foreach (string id in new[] { "money_multiplier", "skins_outfits" })
        {
            WidgetItemHud widget = kit.Runtime.CreateObject(id, elementObject.Transform).AddComponent<WidgetItemHud>();
            widget.WidgetId = id;
            widgets.Add(widget);
        }

        WidgetsHudElement element = elementObject.AddComponent<WidgetsHudElement>();
        element.Configure(widgets);
        element.Init(null, null, null, null, kit.World, kit.Scene.CreateObject("Hud").AddComponent<HudService>());
        element.Refresh();

        // A widget whose id matches no receiver is treated like one whose receiver is inactive.
        Assert.False(widgets[0].SceneObject.ActiveSelf);
        Assert.True(widgets[1].SceneObject.ActiveSelf);
    }
}

/// <summary>The safe-area panel takes the safe area's anchors on the axes that conform, the whole screen on others.</summary>
public sealed class UiSafeAreaTests
{
    /// <summary>
    /// One row for both axes and one for each axis left out. An axis that does not conform gets the
    /// anchors 0 and 1, the full length of the screen.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0.05f, 0.1f, 0.95f, 0.9f)]
    [InlineData(false, true, 0f, 0.1f, 1f, 0.9f)]
    [InlineData(true, false, 0.05f, 0f, 0.95f, 1f)]
    public void The_panel_fits_the_safe_area(bool conformX, bool conformY, float minX, float minY, float maxX, float maxY)
    {
        var kit = new UiKit();
        kit.Ui.SetScreenSize(1000, 500);
        // The rectangle is x, y, width, height in pixels. On x that gives 50 / 1000 = 0.05 and (50
        // + 900) / 1000 = 0.95, on y 50 / 500 = 0.1 and (50 + 400) / 500 = 0.9.
        kit.Ui.SafeArea = new UiRect(50, 50, 900, 400);
        SceneObject panelObject = kit.Scene.CreateObject("Panel");
        RectTransform rect = panelObject.AddComponent<RectTransform>();
        UiSafeArea safeArea = panelObject.AddComponent<UiSafeArea>();
        safeArea.Configure(conformX, conformY);

        safeArea.Apply();

        Assert.Equal(new System.Numerics.Vector2(minX, minY), rect.AnchorMin);
        Assert.Equal(new System.Numerics.Vector2(maxX, maxY), rect.AnchorMax);
    }
}
