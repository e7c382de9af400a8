namespace Beanstead.Tools.Synth;

/// <summary>Output format shared by every clip: 16-bit mono PCM.</summary>
public static class Audio
{
    public const int SampleRate = 22050;

    public static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);

    public static double Db(double linear) => linear <= 1e-12 ? -120.0 : 20.0 * Math.Log10(linear);

    public static double Linear(double db) => Math.Pow(10.0, db / 20.0);
}
