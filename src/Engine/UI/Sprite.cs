using System.Buffers.Binary;
using System.Text.Json;

namespace Engine.UI;

/// <summary>
/// A texture a renderer can draw: an image file, or a texture the renderer made (a render texture),
/// named by <see cref="NativeId"/>. Renderers load files on first use.
/// </summary>
public sealed class UiTexture
{
    public UiTexture(string path, int width, int height)
    {
        Path = path;
        Width = width;
        Height = height;
    }

    /// <summary>A texture the renderer owns already, such as a render target.</summary>
    public UiTexture(uint nativeId, int width, int height, bool flipY)
    {
        NativeId = nativeId;
        Width = width;
        Height = height;
        FlipY = flipY;
    }

    public string? Path { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The renderer's texture id when the renderer made the texture; 0 for files.</summary>
    public uint NativeId { get; set; }

    /// <summary>Rows stored bottom-up, as render targets are.</summary>
    public bool FlipY { get; set; }

    /// <summary>A PNG file's texture, sized from its header.</summary>
    public static UiTexture FromPng(string path)
    {
        Span<byte> header = stackalloc byte[24];
        using (FileStream stream = File.OpenRead(path))
        {
            stream.ReadExactly(header);
        }

        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (!header[..8].SequenceEqual(signature) || header[12] != 'I' || header[13] != 'H' || header[14] != 'D' || header[15] != 'R')
        {
            throw new InvalidDataException($"{path} is not a PNG image");
        }

        int width = BinaryPrimitives.ReadInt32BigEndian(header[16..]);
        int height = BinaryPrimitives.ReadInt32BigEndian(header[20..]);
        return new UiTexture(path, width, height);
    }
}

/// <summary>A rectangle of a texture, in texture pixels (origin top-left, y down, as images store rows).</summary>
public sealed class Sprite
{
    public Sprite(UiTexture texture, UiRect pixelRect, string name = "", int index = -1)
    {
        Texture = texture;
        PixelRect = pixelRect;
        Name = name;
        Index = index;
    }

    public UiTexture Texture { get; }

    public UiRect PixelRect { get; }

    public string Name { get; }

    /// <summary>Position in its sprite sheet, or -1.</summary>
    public int Index { get; }

    public override string ToString() => Name;
}

/// <summary>A grid of equal cells in one texture, looked up by index or name (the icon sheet).</summary>
public sealed class SpriteSheet
{
    private readonly Sprite?[] byIndex;
    private readonly Dictionary<string, Sprite> byName = new(StringComparer.Ordinal);

    public SpriteSheet(UiTexture texture, int cellSize, int columns, int rows, IEnumerable<(int Index, string Name)> cells)
    {
        Texture = texture;
        CellSize = cellSize;
        Columns = columns;
        Rows = rows;
        byIndex = new Sprite?[columns * rows];
        foreach ((int index, string name) in cells)
        {
            if (index < 0 || index >= byIndex.Length)
            {
                throw new InvalidDataException($"Sprite {name} has index {index} outside the {columns}x{rows} sheet");
            }

            var rect = new UiRect(index % columns * cellSize, index / columns * cellSize, cellSize, cellSize);
            var sprite = new Sprite(texture, rect, name, index);
            byIndex[index] = sprite;
            if (!byName.TryAdd(name, sprite))
            {
                throw new InvalidDataException($"Sprite name {name} appears twice in the sheet");
            }
        }
    }

    public UiTexture Texture { get; }

    public int CellSize { get; }

    public int Columns { get; }

    public int Rows { get; }

    public int Count => byName.Count;

    /// <summary>The sprite at an index; null when the cell is empty or outside the sheet.</summary>
    public Sprite? Get(int index) => index >= 0 && index < byIndex.Length ? byIndex[index] : null;

    public Sprite? Get(string name) => byName.TryGetValue(name, out Sprite? sprite) ? sprite : null;

    /// <summary>Reads a sheet description such as "UI/icons.json": image, cellSize, columns, rows, icons[{index, name}].</summary>
    public static SpriteSheet Load(string jsonPath)
    {
        using JsonDocument document = JsonDocument.Parse(File.ReadAllText(jsonPath));
        JsonElement root = document.RootElement;
        string image = root.GetProperty("image").GetString() ?? throw new InvalidDataException($"{jsonPath}: image is missing");

        // Relative to the sheet's folder, and, like every resource path, inside the resources folder above it.
        string sheetFolder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(jsonPath)) ?? ".";
        var resources = new ResourceDirectory(System.IO.Path.GetDirectoryName(sheetFolder) ?? sheetFolder);
        string imagePath = resources.CheckInside(System.IO.Path.GetRelativePath(resources.Root, System.IO.Path.Combine(sheetFolder, image)), jsonPath, "image");
        int cellSize = root.GetProperty("cellSize").GetInt32();
        int columns = root.GetProperty("columns").GetInt32();
        int rows = root.GetProperty("rows").GetInt32();
        var cells = new List<(int, string)>();
        foreach (JsonElement icon in root.GetProperty("icons").EnumerateArray())
        {
            cells.Add((icon.GetProperty("index").GetInt32(), icon.GetProperty("name").GetString() ?? ""));
        }

        return new SpriteSheet(UiTexture.FromPng(imagePath), cellSize, columns, rows, cells);
    }
}
