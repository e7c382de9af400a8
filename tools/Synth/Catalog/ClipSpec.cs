using Beanstead.Tools.Synth.Dsp;

namespace Beanstead.Tools.Synth.Catalog;

public enum ClipKind
{
    Sound,
    Music,
    Ambience,
}

/// <summary>
/// One entry of the catalogue: what to call it, how loud to make it and how to render each variant.
/// <paramref name="Render"/> gets a generator seeded from the variant's file name and the variant index (0-based).
/// </summary>
public sealed record ClipSpec(
    ClipKind Kind,
    int Id,
    string Name,
    int Variants,
    double TargetRmsDb,
    double Volume,
    Func<Rng, int, Clip> Render)
{
    public string Folder => Kind switch
    {
        ClipKind.Sound => "Sounds",
        ClipKind.Music => "Music",
        _ => "Ambience",
    };

    /// <summary>Sounds are numbered from 1 even when there is one variant; loops are not.</summary>
    public string FileName(int variant) => Kind == ClipKind.Sound ? $"{Name}_{variant + 1}.wav" : $"{Name}.wav";
}
