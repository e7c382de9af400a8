namespace Beanstead.Tools.Synth.Dsp;

/// <summary>
/// Karplus-Strong plucked string with an all-pass for exact tuning. A soft, filtered excitation gives a
/// nylon or ukulele string rather than a harpsichord.
/// </summary>
public sealed class Pluck
{
    private readonly float[] line;
    private readonly double decay;
    private readonly double tuning;
    private int index;
    private double previous;
    private double allPassIn;
    private double allPassOut;

    public Pluck(double frequency, Rng rng, double brightness = 0.5, double decay = 0.996)
    {
        // The averaging loop filter adds half a sample of delay.
        var period = (Audio.SampleRate / frequency) - 0.5;
        var whole = Math.Max(2, (int)Math.Floor(period));
        var fraction = period - whole;
        if (fraction < 0.1)
        {
            whole--;
            fraction += 1.0;
        }

        tuning = (1.0 - fraction) / (1.0 + fraction);
        line = new float[whole];
        this.decay = decay;

        var low = new OnePoleLowPass(600.0 + (brightness * 5000.0));
        for (var i = 0; i < whole; i++)
        {
            line[i] = (float)low.Process(rng.Bipolar());
        }

        // Remove the excitation's offset so the string does not thump.
        var mean = line.Average();
        for (var i = 0; i < whole; i++)
        {
            line[i] -= mean;
        }
    }

    public double Next()
    {
        var current = line[index];
        var averaged = 0.5 * (current + previous) * decay;
        previous = current;

        var tuned = (tuning * averaged) + allPassIn - (tuning * allPassOut);
        allPassIn = averaged;
        allPassOut = tuned;

        line[index] = (float)tuned;
        index = (index + 1) % line.Length;
        return current;
    }
}
