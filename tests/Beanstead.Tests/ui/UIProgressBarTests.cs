/*
 * Checks how UIProgressBar limits its fill and moves it over time, which passes only through calls
 * to Advance. Make builds a bar with bounds 0.1 and 0.9 and a fill time of 2 seconds.
 */
using Beanstead.Ui;
using Engine.UI;

namespace Beanstead.Tests.Ui;

/// <summary>The bar keeps its fill between its bounds and animates towards a target at its configured pace.</summary>
public sealed class UIProgressBarTests
{
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0.1f)]
    [InlineData(2f, 0.9f)]
    public void An_immediate_fill_is_clamped_to_the_bounds(float factor, float expected)
    {
        (UIProgressBar bar, Image image) = Make();
        var ends = 0;
        // An immediate fill must raise the end event too, and once, although nothing is animated.
        bar.onFillEndEvent.AddListener(() => ends++);

        bar.UpdateFill(factor, immediately: true);

        Assert.Equal(expected, bar.Fill, 4);
        Assert.Equal(expected, image.FillAmount, 4);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void An_animated_fill_moves_at_the_pace_of_its_fill_time_and_stops_at_the_maximum()
    {
        (UIProgressBar bar, Image _) = Make();
        var maxEnds = 0;
        bar.OnFillMaxEnd += _ => maxEnds++;

        bar.UpdateFill(1f, immediately: false);
        bar.Advance(0.5f);
        Assert.True(bar.IsFilling);
        // The span of 0.8 over 2 seconds gives 0.4 a second, so half a second from 0.1 reaches
        // 0.3.
        Assert.Equal(0.1f + (0.4f * 0.5f), bar.Fill, 4);
        // These steps add 2 seconds where 1.5 are left, so the surplus ones would expose an
        // overshoot or a repeated end event.
        for (int i = 0; i < 40; i++)
        {
            bar.Advance(0.05f);
        }

        Assert.False(bar.IsFilling);
        Assert.True(bar.IsFill);
        Assert.Equal(0.9f, bar.Fill, 4);
        Assert.Equal(1f, bar.ActualFill, 4);
        Assert.Equal(1, maxEnds);
    }

    private static (UIProgressBar Bar, Image Image) Make()
    {
        var kit = new UiKit();
        Engine.Scenes.SceneObject barObject = kit.Scene.CreateObject("Bar");
        Image image = barObject.AddComponent<Image>();
        UIProgressBar bar = barObject.AddComponent<UIProgressBar>();
        bar.Configure(image, fillSeconds: 2f, min: 0.1f, max: 0.9f);
        return (bar, image);
    }
}
