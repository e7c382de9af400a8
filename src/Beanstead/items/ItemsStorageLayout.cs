using System.Numerics;
using Library.Ecs;

namespace Beanstead.Items;

/// <summary>
/// The slot grid of a storage. Slots fill along x, then z, then upward; coordinates are 1-based and the grid
/// is centred on the layout transform in x and z.
/// </summary>
public static class ItemsStorageLayout
{
    public static int GetSlotIndex(Int3 slotCoords, Int3 layoutSize)
        => (slotCoords.X - 1) + (layoutSize.X * (slotCoords.Z - 1)) + (layoutSize.X * layoutSize.Z * (slotCoords.Y - 1));

    public static Vector3 GetSlotPosition(Int3 slotCoords, Vector3 layoutOffset, Vector3 layoutItemSize)
        => layoutOffset + new Vector3(
            layoutItemSize.X * (slotCoords.X - 1),
            layoutItemSize.Y * (slotCoords.Y - 1),
            layoutItemSize.Z * (slotCoords.Z - 1));

    public static Vector3 GetLayoutOffset(Int3 layoutSize, Vector3 layoutItemSize)
        => new(-(layoutSize.X - 1) / 2f * layoutItemSize.X, 0f, -(layoutSize.Z - 1) / 2f * layoutItemSize.Z);

    /// <summary>The slot after <paramref name="slotCoords"/>; an exhausted grid stays at its top-first slot.</summary>
    public static Int3 NextSlot(Int3 slotCoords, Int3 layoutSize)
    {
        (int x, int y, int z) = (slotCoords.X, slotCoords.Y, slotCoords.Z);
        if (x < layoutSize.X)
        {
            return new Int3(x + 1, y, z);
        }

        if (z < layoutSize.Z)
        {
            return new Int3(1, y, z + 1);
        }

        return y < layoutSize.Y ? new Int3(1, y + 1, 1) : new Int3(1, layoutSize.Y, 1);
    }

    public static void IncrementFreeSlotCoords(ref ItemsStorage itemsStorage)
        => itemsStorage.FreeSlotCoords = NextSlot(itemsStorage.FreeSlotCoords, itemsStorage.MaxLayoutSize);

    /// <summary>
    /// Finds the next free slot. With visual reposition every item after a gap slides down to close it;
    /// without, the first gap is the next free slot and the items above it stay.
    /// </summary>
    public static void UpdateStorage(ref ItemsStorage itemsStorage, EcsPool<ItemInStorage> itemInStoragePool, EcsPool<ItemShiftingInStorage> shiftingPool)
    {
        itemsStorage.FreeSlotCoords = Int3.One;
        foreach (Entity item in itemsStorage.LinkedEntities)
        {
            if (!itemInStoragePool.Has(item))
            {
                continue;
            }

            ref ItemInStorage inStorage = ref itemInStoragePool.Get(item);
            if (inStorage.SlotCoords == itemsStorage.FreeSlotCoords)
            {
                IncrementFreeSlotCoords(ref itemsStorage);
                continue;
            }

            if (!itemsStorage.HasVisualReposition)
            {
                break;
            }

            inStorage.SlotCoords = itemsStorage.FreeSlotCoords;
            shiftingPool.Replace(item, new ItemShiftingInStorage
            {
                TargetPosition = GetSlotPosition(itemsStorage.FreeSlotCoords, itemsStorage.LayoutOffset, itemsStorage.LayoutItemSize),
            });
            IncrementFreeSlotCoords(ref itemsStorage);
        }

        itemsStorage.FreeSlotPosition = GetSlotPosition(itemsStorage.FreeSlotCoords, itemsStorage.LayoutOffset, itemsStorage.LayoutItemSize);
    }
}
