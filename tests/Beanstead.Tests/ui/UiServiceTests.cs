/*
 * Checks how UiService moves between screens: which one is current, when a hidden one is switched
 * off, when input is blocked and which audio snapshot is active. Each test adds fake screens to a
 * UiKit, starts the level and then passes time by hand through ProcessScreens. Unless a test sets
 * them, a show lasts 0.3 seconds and a hide 0.4.
 */
using Beanstead.Services;
using Beanstead.Ui;
using Engine.Audio;

namespace Beanstead.Tests.Ui;

/// <summary>One current screen, its animations' timing, input blocks while hiding, and the muffled mix.</summary>
public sealed class UiServiceTests
{
    [Fact]
    public void Opening_a_screen_makes_it_the_only_current_one_and_hides_the_previous()
    {
        var kit = new UiKit();
        FakeScreen settings = kit.AddScreen(UiScreenType.Settings);
        FakeScreen rateUs = kit.AddScreen(UiScreenType.RateUs);
        kit.StartLevel();
        Assert.False(settings.SceneObject.ActiveSelf);
        Assert.Equal(UiScreenType.None, kit.UiService.CurrentScreenType);

        kit.UiService.ChangeActiveScreen(UiScreenType.Settings);
        // Half a second is more than the 0.3 of the show, so the switch below starts from a screen
        // that has finished showing.
        kit.UiService.ProcessScreens(0.5f);
        kit.UiService.ChangeActiveScreen(UiScreenType.RateUs);

        Assert.Equal(UiScreenType.RateUs, kit.UiService.CurrentScreenType);
        Assert.True(kit.UiService.IsHiding(UiScreenType.Settings));
        Assert.True(settings.SceneObject.ActiveSelf);
        Assert.True(rateUs.SceneObject.ActiveSelf);
        // The old screen's hide sound is requested before the new screen's show sound.
        Assert.Equal([SoundId.UiShowPopup, SoundId.UiHidePopup, SoundId.UiShowPopup], kit.UiSounds());

        // The new screen waits behind the old one's hide: input stays blocked until that ends.
        Assert.False(kit.UiService.IsEnableInput);
        Assert.False(kit.Ui.InputEnabled);
        // 0.35 is still inside the 0.4 of the hide, and the further 0.1 brings it to 0.45, past
        // the end.
        kit.UiService.ProcessScreens(0.35f);
        Assert.False(kit.UiService.IsEnableInput);
        kit.UiService.ProcessScreens(0.1f);
        Assert.True(kit.UiService.IsEnableInput);
        Assert.True(kit.Ui.InputEnabled);
        Assert.False(settings.SceneObject.ActiveSelf);
        Assert.True(rateUs.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// No time passes between the two calls, so the second one arrives while the show is still
    /// running. Input stays enabled, as a show alone does not block it.
    /// </summary>
    [Fact]
    public void Opening_the_same_screen_while_it_shows_does_nothing()
    {
        var kit = new UiKit();
        FakeScreen settings = kit.AddScreen(UiScreenType.Settings);
        kit.StartLevel();

        kit.UiService.ChangeActiveScreen(UiScreenType.Settings);
        kit.UiService.ChangeActiveScreen(UiScreenType.Settings);

        Assert.Equal(1, settings.Shows);
        Assert.Equal(0, settings.Hides);
        Assert.True(kit.UiService.IsEnableInput);
    }

    [Fact]
    public void Hiding_reports_no_current_screen_at_once_and_blocks_input_until_the_hide_ends()
    {
        var kit = new UiKit();
        FakeScreen settings = kit.AddScreen(UiScreenType.Settings, show: 0.2f, hide: 0.4f);
        kit.StartLevel();
        kit.UiService.ChangeActiveScreen(UiScreenType.Settings);
        // Exactly the length of the show, which must already count as finished.
        kit.UiService.ProcessScreens(0.2f);
        Assert.False(kit.UiService.IsShowing(UiScreenType.Settings));

        kit.UiService.HideActiveScreen();
        // There is no current screen any more, so the second call must not start another hide.
        kit.UiService.HideActiveScreen();

        Assert.Equal(1, settings.Hides);
        Assert.Equal(UiScreenType.None, kit.UiService.CurrentScreenType);
        Assert.False(kit.UiService.IsEnableInput);
        // The two steps sit on either side of the 0.4 second end, at 0.39 and 0.41.
        kit.UiService.ProcessScreens(0.39f);
        Assert.True(settings.SceneObject.ActiveSelf);
        kit.UiService.ProcessScreens(0.02f);
        Assert.False(settings.SceneObject.ActiveSelf);
        Assert.True(kit.UiService.IsEnableInput);
    }

    [Fact]
    public void Reopening_a_hiding_screen_cancels_its_hide_without_reactivating_it()
    {
        var kit = new UiKit();
        FakeScreen settings = kit.AddScreen(UiScreenType.Settings);
        kit.StartLevel();
        kit.UiService.ChangeActiveScreen(UiScreenType.Settings);
        kit.UiService.ProcessScreens(1f);
        kit.UiService.HideActiveScreen();
        // Taken here because the level start and the first opening may already have enabled the
        // object.
        int enables = settings.Enables;

        kit.UiService.ChangeActiveScreen(UiScreenType.Settings);

        Assert.False(kit.UiService.IsHiding(UiScreenType.Settings));
        Assert.True(kit.UiService.IsShowing(UiScreenType.Settings));
        Assert.Equal(2, settings.Shows);
        // The object was still active during its hide, so showing it again must not run OnEnable.
        Assert.Equal(enables, settings.Enables);
        Assert.True(kit.UiService.IsEnableInput);
        // One second is longer than the 0.4 of the hide. Had the cancelled hide kept running, it
        // would switch the screen off here.
        kit.UiService.ProcessScreens(1f);
        Assert.True(settings.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The mix follows the current screen and not the animations, so each change is expected at
    /// once, without a call to ProcessScreens.
    /// </summary>
    [Fact]
    public void An_overlapping_screen_muffles_the_mix_while_it_is_current()
    {
        var kit = new UiKit();
        kit.AddScreen(UiScreenType.Settings, overlapping: true);
        kit.AddScreen(UiScreenType.RateUs);
        kit.StartLevel();
        AudioMixer mixer = kit.Audio.Mixer;

        kit.UiService.ChangeActiveScreen(UiScreenType.RateUs);
        Assert.Same(mixer.Normal, mixer.CurrentSnapshot);
        kit.UiService.ChangeActiveScreen(UiScreenType.Settings);
        Assert.Same(mixer.Muffled, mixer.CurrentSnapshot);
        kit.UiService.HideActiveScreen();
        Assert.Same(mixer.Normal, mixer.CurrentSnapshot);
    }

    [Fact]
    public void Asking_for_a_type_without_a_screen_names_the_type()
    {
        var kit = new UiKit();
        kit.AddScreen(UiScreenType.Settings);
        kit.StartLevel();

        var error = Assert.Throws<InvalidOperationException>(() => kit.UiService.ChangeActiveScreen(UiScreenType.RateUs));
        Assert.Equal("Screen with type RateUs not found", error.Message);
        // A screen of that type exists but is a FakeScreen. Asking for it as another class gives
        // null, where a missing type throws.
        Assert.Null(kit.UiService.GetScreen<Beanstead.Frame.TitleScreen>(UiScreenType.Settings));
    }

    [Fact]
    public void A_level_start_drops_the_current_screen_and_a_teardown_releases_every_block()
    {
        var kit = new UiKit();
        FakeScreen settings = kit.AddScreen(UiScreenType.Settings);
        kit.StartLevel();
        kit.UiService.ChangeActiveScreen(UiScreenType.Settings);
        kit.UiService.HideActiveScreen();
        // Adds a second block, held by the test itself, to the one from the running hide, so the
        // teardown has both kinds to release.
        kit.UiService.DisableInput(this);

        kit.UiService.Shutdown();
        // Runs on the same kit and screens, which shows that a level can start again after
        // Shutdown.
        kit.StartLevel();

        Assert.True(kit.UiService.IsEnableInput);
        Assert.Empty(kit.UiService.InputBlockers);
        Assert.False(settings.SceneObject.ActiveSelf);
        Assert.Equal(UiScreenType.None, kit.UiService.CurrentScreenType);
    }
}
