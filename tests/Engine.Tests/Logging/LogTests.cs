/*
 * Checks how the log fills in placeholders and how captures nest, by reading back the lines that a
 * capture collected. Each capture is held by a using, so leaving the scope ends it and later
 * messages go to the capture opened before.
 */
using Engine.Logging;

namespace Engine.Tests.Logging;

public class LogTests
{
    private enum Fruit
    {
        None = 0,
        Apple = 7,
    }

    [Fact]
    public void Placeholders_print_enum_members_and_invariant_numbers()
    {
        using var capture = Log.Capture();
        Log.Warning("Heavy creation happened. Prefab id: {0}", 4090);
        Log.Error("Unknown fruit: {0} at {1}", Fruit.Apple, 1.5f);
        // Without arguments the text is kept verbatim, braces included.
        Log.Info("No placeholders {0}");

        Assert.Equal(
            [
                (LogLevel.Warning, "Heavy creation happened. Prefab id: 4090"),
                (LogLevel.Error, "Unknown fruit: Apple at 1.5"),
                (LogLevel.Info, "No placeholders {0}"),
            ],
            capture.Lines);
    }

    [Fact]
    public void Nested_capture_restores_the_outer_one()
    {
        using var outer = Log.Capture();
        using (var inner = Log.Capture())
        {
            Log.Info("inner");
            Assert.Single(inner.Lines);
        }

        Log.Info("outer");
        Assert.Equal(["outer"], outer.Messages(LogLevel.Info));
    }
}
