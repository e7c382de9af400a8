/*
 * Drives full game runs with key presses, button clicks, focus loss and an ECS event, and checks
 * how the pause overlay, the current screen and the HUD respond. A pause is read in two places
 * that have to agree: the overlay's IsOpen and the level controller's IsSuspended. The overlay,
 * the UI service and the HUD service are looked up after RunToLevel. Screens and HUD elements get
 * 30 stepped frames before their visibility is checked, while overlay changes are expected at
 * once.
 */
using Beanstead.Frame;
using Beanstead.Tests.Frame;
using Beanstead.Ui;
using Engine.Input;
using Engine.Scenes;
using Library;

namespace Beanstead.Tests.Ui;

/// <summary>The pause overlay in the real game: Esc pauses only with no screen current, and holds the level still.</summary>
[Collection(ServiceRegistryCollection.Name)]
public sealed class PauseOverlayTests
{
    [Fact]
    public void Esc_pauses_the_level_and_resumes_it_and_the_overlay_buttons_work()
    {
        using var run = new GameRun();
        GameplayEcsController level = run.RunToLevel();
        PauseOverlay overlay = run.Runtime.Scenes.FindObjectOfType<PauseOverlay>()!;
        Assert.False(overlay.IsOpen);

        PressEscape(run);
        Assert.True(overlay.IsOpen);
        Assert.True(level.IsSuspended);

        PressEscape(run);
        Assert.False(overlay.IsOpen);
        Assert.False(level.IsSuspended);

        // The level is paused again so that the resume button has something to undo; the same
        // holds for the press before the quit button.
        PressEscape(run);
        overlay.ResumeButton!.OnClick.Invoke();
        Assert.False(level.IsSuspended);

        PressEscape(run);
        overlay.QuitButton!.OnClick.Invoke();
        Assert.True(run.Application.QuitRequested);
    }

    [Fact]
    public void With_a_screen_current_esc_presses_its_close_button_instead_of_pausing()
    {
        using var run = new GameRun();
        GameplayEcsController level = run.RunToLevel();
        PauseOverlay overlay = run.Runtime.Scenes.FindObjectOfType<PauseOverlay>()!;
        UiService ui = Service<UiService>.Get();
        ui.ChangeActiveScreen(UiScreenType.Settings);
        run.Step(30);

        PressEscape(run);

        Assert.False(overlay.IsOpen);
        Assert.False(level.IsSuspended);
        // The current type is already None after the two frames of the key press, whereas the
        // screen's object gets 30 more frames before it must be inactive.
        Assert.Equal(UiScreenType.None, ui.CurrentScreenType);
        run.Step(30);
        Assert.False(ui.GetScreenByType(UiScreenType.Settings).SceneObject.ActiveSelf);
    }

    [Fact]
    public void Settings_opened_from_the_pause_are_timed_while_the_level_stands_still_and_the_pause_comes_back()
    {
        using var run = new GameRun();
        GameplayEcsController level = run.RunToLevel();
        PauseOverlay overlay = run.Runtime.Scenes.FindObjectOfType<PauseOverlay>()!;
        UiService ui = Service<UiService>.Get();
        PressEscape(run);

        overlay.SettingsButton!.OnClick.Invoke();
        run.Step(30);
        Assert.False(ui.IsShowing(UiScreenType.Settings));
        // With no screen open this Esc would resume the level, so the overlay still being open at
        // the end shows that the key was spent on closing the settings.
        PressEscape(run);
        run.Step(30);

        Assert.Equal(UiScreenType.None, ui.CurrentScreenType);
        Assert.False(ui.GetScreenByType(UiScreenType.Settings).SceneObject.ActiveSelf);
        Assert.True(overlay.IsOpen);
        Assert.True(level.IsSuspended);
    }

    [Fact]
    public void Losing_focus_pauses_unless_the_desktop_setting_turns_it_off()
    {
        using var run = new GameRun();
        GameplayEcsController level = run.RunToLevel();
        PauseOverlay overlay = run.Runtime.Scenes.FindObjectOfType<PauseOverlay>()!;

        // The case with the setting off has to come first: once the overlay is open, a second
        // focus loss could not show that the setting holds it back.
        overlay.PauseOnFocusLoss = false;
        run.Runtime.RaisePause(true);
        Assert.False(overlay.IsOpen);

        overlay.PauseOnFocusLoss = true;
        // No frame is stepped after the call, so the overlay must open and the level must be
        // suspended inside RaisePause.
        run.Runtime.RaisePause(true);
        Assert.True(overlay.IsOpen);
        Assert.True(level.IsSuspended);
    }

    /// <summary>
    /// Holds the key down for one frame and releases it in the next, so every call costs two frames
    /// and leaves the key up. Without the release, a later call would find the key still down and
    /// would not be a new press.
    /// </summary>
    private static void PressEscape(GameRun run)
    {
        run.Application.Input.QueueKey(Key.Escape, true);
        run.Step();
        run.Application.Input.QueueKey(Key.Escape, false);
        run.Step();
    }
}

/// <summary>The level's flow shows the counters and the settings button at its start and hides the counters when it finishes.</summary>
[Collection(ServiceRegistryCollection.Name)]
public sealed class UiFlowTests
{
    [Fact]
    public void The_level_start_shows_items_settings_and_the_outfits_widget_and_the_finish_hides_the_items()
    {
        using var run = new GameRun();
        GameplayEcsController level = run.RunToLevel();
        HudService hud = Service<HudService>.Get();
        run.Step(30);
        Assert.False(hud.HasElementHidden(HudElementType.Items));
        Assert.False(hud.HasElementHidden(HudElementType.Settings));
        Assert.False(hud.HasElementHidden(HudElementType.BoosterWidgets));

        Library.Ecs.EcsWorld world = level.World!;
        // The finish is requested by an event on a new entity, not by a method call, so it takes
        // effect when the level's systems run in the frames stepped below.
        world.GetPool<ChangeGameplayStateEvent>().Replace(world.NewEntity(), new ChangeGameplayStateEvent { NextGameplayState = GameplayState.LevelFinished });
        run.Step(30);

        Assert.True(hud.HasElementHidden(HudElementType.Items));
        // The finish hides the counters but must leave the settings button, so hiding the whole
        // HUD would fail here.
        Assert.False(hud.HasElementHidden(HudElementType.Settings));
    }

    [Fact]
    public void The_bootstrap_scene_holds_every_screen_built_and_the_hud_elements_the_level_asks_for()
    {
        using var run = new GameRun();
        run.RunToLevel();
        UiService ui = Service<UiService>.Get();
        HudService hud = Service<HudService>.Get();

        // IsType accepts the exact class only, so a missing screen, a plain base screen or a
        // subclass under that type fails.
        Assert.IsType<SettingsScreen>(ui.GetScreenByType(UiScreenType.Settings));
        Assert.IsType<RateUsScreen>(ui.GetScreenByType(UiScreenType.RateUs));
        Assert.IsType<NotificationScreen>(ui.GetScreenByType(UiScreenType.Notifications));
        Assert.IsType<NoVideoRewardAvailableScreen>(ui.GetScreenByType(UiScreenType.NoVideoRewardAvailable));
        Assert.IsType<DayCompletedScreen>(ui.GetScreenByType(UiScreenType.DayCompleted));
        Assert.IsType<DayTransitionScreen>(ui.GetScreenByType(UiScreenType.DayTransition));

        // The day title has nothing to close: the script that showed it hides it, and Esc leaves it be.
        Assert.All(ui.Screens.Where(s => s.ScreenType != UiScreenType.DayTransition), screen => Assert.NotNull(screen.CloseButton));
        Assert.All(new[] { HudElementType.Items, HudElementType.Settings, HudElementType.BoosterWidgets, HudElementType.QuestSelection }, type => Assert.True(hud.HasElement(type)));
        Assert.NotNull(Service<WorldSpaceUiService>.Get().RootTransform);
    }
}
