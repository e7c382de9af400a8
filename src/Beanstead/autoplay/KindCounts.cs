/*
 * Keeps a tally per item kind in a small list searched from the start; adding merges repeats, so a
 * lookup can stop at its first match.
 */
using Beanstead.Items;

namespace Beanstead.Autoplay;

/// <summary>Counts per item kind; only a handful of kinds exist, so a short array of pairs is enough.</summary>
public sealed class KindCounts
{
    private readonly List<(ItemType Kind, int Count)> entries = new(8);

    public int this[ItemType kind]
    {
        get
        {
            foreach ((ItemType k, int count) in entries)
            {
                if (k == kind)
                {
                    return count;
                }
            }

            return 0;
        }
    }

    /// <summary>
    /// The live list, not a copy: later changes show through it, and changing it inside a foreach
    /// makes the next step throw.
    /// </summary>
    public IReadOnlyList<(ItemType Kind, int Count)> Entries => entries;

    public int Total
    {
        get
        {
            int total = 0;
            foreach ((_, int count) in entries)
            {
                total += count;
            }

            return total;
        }
    }

    public void Add(ItemType kind, int count)
    {
        // Zero adds no entry, yet adding 3 and then -3 leaves the kind listed with 0, so readers
        // must check the count.
        if (count == 0)
        {
            return;
        }

        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].Kind == kind)
            {
                entries[i] = (kind, entries[i].Count + count);
                return;
            }
        }

        entries.Add((kind, count));
    }

    public void Clear() => entries.Clear();
}
