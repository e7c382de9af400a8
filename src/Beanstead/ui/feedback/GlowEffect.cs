namespace Beanstead.Ui;

/// <summary>Mark on a <see cref="GlowEffectOwner"/>: it glows while the mark is there.</summary>
public struct GlowEffect
{
}
