namespace Beanstead.Ui;

/// <summary>How a roulette spins: the rounds over the cells, and the pause after each highlight.</summary>
public sealed class RouletteSettings
{
    public int LoopsCount { get; set; } = 2;

    /// <summary>Seconds after the i-th highlight.</summary>
    public Engine.Curve DelaysCurve { get; set; } = Engine.Curve.Constant(0.12f);

    public float DelayAfter(int step) => Math.Max(0f, DelaysCurve.Evaluate(step));
}
