/*
 * Checks the durations a screen returns from Show and Hide, once with an animator controller and
 * once with no animator at all. The screen is built by hand in an empty runtime, with the
 * animation library added before the animator asks for its controller.
 */
using Beanstead.Frame;
using Beanstead.Ui;
using Engine;
using Engine.Animation;
using Engine.Content;
using Engine.Scenes;

namespace Beanstead.Tests.Ui;

/// <summary>Screens report their animation lengths from their animator's "Show" and "Hide" clips.</summary>
public sealed class UiScreenTests
{
    [Theory]
    [InlineData("Animations/UI/Screen", 0.3f, 0.3f)]
    [InlineData(null, 0f, 0.1f)]
    public void Show_and_hide_last_as_long_as_their_clips_and_hide_a_tenth_of_a_second_more(string? controllerPath, float show, float hide)
    {
        var runtime = new EngineRuntime();
        ContentLibrary content = runtime.UseContent(ContentLibrary.Open(Program.Identity));
        runtime.AddModule(new AnimationLibrary(new ResourceDirectory(content.ResourcesDirectory)));
        SceneObject screenObject = runtime.Scenes.CreateScene("Screens").CreateObject("Title");
        if (controllerPath != null)
        {
            screenObject.AddComponent<Animator>().ControllerPath = controllerPath;
        }

        TitleScreen screen = screenObject.AddComponent<TitleScreen>();
        screen.Init(null, null, null, null, null);

        Assert.Equal(UiScreenType.Title, screen.ScreenType);
        Assert.Equal(show, screen.Show(), 4);
        Assert.Equal(hide, screen.Hide(), 4);
        // Hide was the last call, so the animator must by now be in that state.
        if (controllerPath != null)
        {
            Assert.Equal(StableHash.Of("Hide"), screen.Animator!.GetCurrentStateInfo().StateHash);
        }
    }
}
