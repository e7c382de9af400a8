/*
 * Casts rays into the UI of a running level to check which element a press reaches: the settings
 * button at the gear, the touch surface over the floor.
 */
using System.Numerics;
using Beanstead.Tests.Frame;
using Beanstead.Ui;
using Engine.Scenes;
using Engine.UI;

namespace Beanstead.Tests.Ui;

/// <summary>In the running game the HUD's buttons sit above the level's full-screen touch surface.</summary>
[Collection(ServiceRegistryCollection.Name)]
public sealed class HudLayeringTests
{
    [Fact]
    public void A_press_on_the_settings_button_reaches_it_and_a_press_on_the_floor_reaches_the_touch_surface()
    {
        using var run = new GameRun();
        run.RunToLevel();
        // Inactive objects are searched too, so this waits until the title screen is gone and not
        // merely hidden.
        run.RunUntil(() => run.Runtime.Scenes.FindObjectOfType<Beanstead.Frame.TitleScreen>(includeInactive: true) == null);
        UiModule ui = run.Runtime.GetModule<UiModule>();
        Button settings = run.Runtime.Scenes.FindObjectsOfType<SettingsHudElement>().Single().SceneObject.GetComponentInChildren<Button>()!;

        // The gear's place in a 1280×720 window, y up.
        SceneObject? atButton = ui.Raycast(new Vector2(1217f, 658f));
        SceneObject? atFloor = ui.Raycast(new Vector2(640f, 300f));

        // On failure the message names the object that was hit instead.
        Assert.True(atButton?.GetComponentInParent<Button>() == settings, $"hit {atButton?.Path ?? "nothing"}, screen {ui.ScreenSize}");
        Assert.NotNull(atFloor?.GetComponentInParent<HudTouchSurface>());
    }
}
