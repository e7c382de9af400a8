using System.Numerics;
using Beanstead.Data;
using Engine.Scenes;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Customers;

/// <summary>
/// Gives a table its seats and their plates: the plate objects are authored one per seat, in seat order, and
/// the table starts every binding with all seats free and no order. Each seat sits on the table's child chair
/// (an object named "Chair…") nearest to where its member stands; a table without chairs leaves them standing.
/// </summary>
public sealed class TableProvider : EcsComponentProvider<Table>
{
    public const string ChairPrefix = "Chair";

    public EcsEntityGameObject[] platesGameObjects = [];

    public override void Prepare(EcsEntityGameObject entityGameObject)
    {
        Component.Transform = Transform;
        Component.RewardTransform ??= Transform;
        CustomerAtTableSlot[] authored = Component.CustomersSlots ?? [];
        EcsEntityGameObject[] plates = platesGameObjects ?? [];
        if (plates.Length != authored.Length)
        {
            throw new InvalidOperationException($"{Name} has {authored.Length} seats but {plates.Length} plates");
        }

        // A copy: the seats' states change at run time and must not write back into the authored list.
        var slots = new CustomerAtTableSlot[authored.Length];
        for (int i = 0; i < slots.Length; i++)
        {
            EcsEntityGameObject plate = plates[i] ?? throw new InvalidOperationException($"{Name} has no plate for seat {i}");
            slots[i] = new CustomerAtTableSlot { Offset = authored[i].Offset, PlateEntity = plate.Entity, Chair = NearestChair(authored[i].Offset) };
        }

        Component.CustomersSlots = slots;
        Component.CurrentOrderItems = [];
        base.Prepare(entityGameObject);
    }

    public override void AddComponentToEntity(EcsEntityGameObject entityGameObject)
    {
        for (int i = 0; i < Component.CustomersSlots.Length; i++)
        {
            Component.CustomersSlots[i].State = TableSlotState.Free;
        }

        Component.CurrentOrderItems.Clear();
        Component.State = TableState.None;
        Component.CurrentResetTime = 0f;
        base.AddComponentToEntity(entityGameObject);
    }

    private Transform? NearestChair(Vector3 seatOffset)
    {
        Vector3 seat = Transform.Position + seatOffset;
        Transform? nearest = null;
        float best = float.MaxValue;
        IReadOnlyList<Transform> children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Transform child = children[i];
            if (!child.SceneObject.Name.StartsWith(ChairPrefix, StringComparison.Ordinal))
            {
                continue;
            }

            Vector3 apart = child.Position - seat;
            float distance = (apart.X * apart.X) + (apart.Z * apart.Z);
            if (distance < best)
            {
                best = distance;
                nearest = child;
            }
        }

        return nearest;
    }
}
