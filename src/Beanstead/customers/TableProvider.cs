using Beanstead.Data;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Customers;

/// <summary>
/// Gives a table its seats and their plates: the plate objects are authored one per seat, in seat order, and
/// the table starts every binding with all seats free and no order.
/// </summary>
public sealed class TableProvider : EcsComponentProvider<Table>
{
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
            slots[i] = new CustomerAtTableSlot { Offset = authored[i].Offset, PlateEntity = plate.Entity };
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
}
