/*
 * Converts engine colours to raylib's byte colours, each channel through the engine's ToByte.
 */
using EColor = Engine.Color;
using RColor = Raylib_cs.Color;

namespace Engine.Raylib.Rendering;

internal static class RaylibColor
{
    public static RColor From(EColor c) => new(EColor.ToByte(c.R), EColor.ToByte(c.G), EColor.ToByte(c.B), EColor.ToByte(c.A));
}
