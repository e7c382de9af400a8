/*
 * Checks how key bindings are read from the "input" section of the settings file and how they turn
 * into a steering vector. Settings go from DesktopSettings.Load to InputSettings.Load, and the
 * resulting SteeringBindings are asked for a direction from an InputState. Queued keys count only
 * after BeginFrame, so each check queues first and then begins a frame.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Logging;

namespace Engine.Tests.Hosting;

public sealed class InputSettingsTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "beanstead-" + Guid.NewGuid().ToString("N"));

    public InputSettingsTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// A missing section is normal and gives the defaults, W and 0.2, without an error. A section
    /// with an unknown key name, a dead zone of 1.5 or a value of the wrong type gives the same
    /// defaults but logs one.
    /// </summary>
    [Theory]
    [InlineData("""{ "input": { "up": ["I"], "down": ["K"], "left": ["J"], "right": ["L"], "stickDeadZone": 0.1 } }""", Key.I, 0.1f, false)]
    [InlineData("""{ "window": { "width": 800 } }""", Key.W, 0.2f, false)]
    [InlineData("""{ "input": { "up": ["Nope"] } }""", Key.W, 0.2f, true)]
    [InlineData("""{ "input": { "stickDeadZone": 1.5 } }""", Key.W, 0.2f, true)]
    [InlineData("""{ "input": { "up": 3 } }""", Key.W, 0.2f, true)]
    [InlineData("""{ "input": { "up": null } }""", Key.W, 0.2f, true)]
    public void Bindings_come_from_the_input_section_or_fall_back_to_the_defaults_with_an_error(string json, Key upKey, float deadZone, bool logsError)
    {
        string path = Path.Combine(folder, DesktopSettings.FileName);
        File.WriteAllText(path, json);
        using var capture = Log.Capture();

        SteeringBindings bindings = InputSettings.Load(DesktopSettings.Load(path));

        var input = new InputState();
        input.QueueKey(upKey, down: true);
        input.BeginFrame();
        Assert.Equal(Vector2.UnitY, bindings.Steering(input));
        Assert.Equal(deadZone, bindings.StickDeadZone);
        Assert.Equal(logsError, capture.Messages(LogLevel.Error).Any());
    }

    [Fact]
    public void Held_keys_win_over_the_stick_and_opposite_keys_cancel()
    {
        var input = new InputState();
        // The stick points fully down, yet the held Left key alone decides the result, so the two
        // are not added together.
        input.SetLeftStick(new Vector2(0, -1));
        input.QueueKey(Key.Left, down: true);
        input.BeginFrame();
        Assert.Equal(-Vector2.UnitX, SteeringBindings.Default.Steering(input));

        // Left is still held from the frame before. With D it cancels to zero, and the stick takes
        // over again.
        input.QueueKey(Key.D, down: true);
        input.BeginFrame();
        Assert.Equal(new Vector2(0, -1), SteeringBindings.Default.Steering(input));
    }
}
