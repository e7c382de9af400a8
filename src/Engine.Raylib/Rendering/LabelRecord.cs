using System.Numerics;
using System.Text;
using Engine.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib.Rendering;

/// <summary>A label's text as a reused, zero-terminated UTF-8 buffer, measured once per change.</summary>
internal sealed unsafe class LabelRecord(WorldLabel label)
{
    public WorldLabel Label { get; } = label;

    public int Version { get; private set; } = -1;

    public byte[] Buffer { get; private set; } = new byte[32];

    public int Length { get; private set; }

    public Vector2 Size { get; private set; }

    public void Encode(Font font, float fontSize, float spacing)
    {
        Version = Label.Version;
        string text = Label.Text;
        int count = Encoding.UTF8.GetByteCount(text);
        if (Buffer.Length < count + 1)
        {
            Buffer = new byte[count + 1 + 16];
        }

        Length = Encoding.UTF8.GetBytes(text, Buffer);
        Buffer[Length] = 0;
        fixed (byte* p = Buffer)
        {
            Size = Rl.MeasureTextEx(font, (sbyte*)p, fontSize, spacing);
        }
    }
}
