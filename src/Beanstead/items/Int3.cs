namespace Beanstead.Items;

/// <summary>A 3D integer vector: slot coordinates and grid sizes of storages.</summary>
public record struct Int3(int X, int Y, int Z)
{
    public static Int3 Zero => default;

    public static Int3 One => new(1, 1, 1);

    public override readonly string ToString() => $"({X}, {Y}, {Z})";
}
