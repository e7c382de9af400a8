using Beanstead.Data;
using Beanstead.Items;

namespace Beanstead.Customers;

/// <summary>
/// Writes a bubble's "&lt;sprite index=[n]&gt;count" lines into a reused buffer, which the label copies into its
/// own, so bubbles allocate nothing however their counts change.
/// </summary>
public sealed class CountsTextBuilder
{
    private const string SpritePrefix = "<sprite index=[";
    private const string SpriteSuffix = "]>";
    private char[] buffer = new char[128];
    private int length;

    public ReadOnlySpan<char> Current => buffer.AsSpan(0, length);

    /// <summary>One line per ordered kind still missing (target minus the units that have landed); returns the number of lines.</summary>
    public int Build(in ItemsContainer container, ItemsData? items)
    {
        length = 0;
        int lines = 0;
        foreach (ItemType itemType in container.ItemsFillTarget.GetItemsTypes())
        {
            int missing = container.ItemsFillTarget[itemType] - container.ApprovedItemsWallet[itemType];
            if (missing < 1)
            {
                continue;
            }

            if (lines > 0)
            {
                Append(' ');
            }

            Append(SpritePrefix);
            Append(items is not null ? items[itemType].SpriteIndex : 0);
            Append(SpriteSuffix);
            Append(missing);
            lines++;
        }

        return lines;
    }

    public int Clear()
    {
        length = 0;
        return 0;
    }

    public void ApplyTo(Engine.UI.Label label) => label.SetText(Current);

    private void Append(char c)
    {
        Ensure(1);
        buffer[length++] = c;
    }

    private void Append(string s)
    {
        Ensure(s.Length);
        s.CopyTo(buffer.AsSpan(length));
        length += s.Length;
    }

    private void Append(int value)
    {
        Ensure(11);
        value.TryFormat(buffer.AsSpan(length), out int written, default, System.Globalization.CultureInfo.InvariantCulture);
        length += written;
    }

    private void Ensure(int more)
    {
        if (length + more > buffer.Length)
        {
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + more));
        }
    }
}
