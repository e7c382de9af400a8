/*
 * Moves items that lie loose in the world and items that are in flight. Init gives each item
 * outside storage an ItemOnGround component, and Run then steps the loose items before the
 * flights. A flight begins when an entity carries ItemInMovement: the next pass builds its tween
 * sequence through CreateMoveSequence, and later passes poll that sequence until it is complete.
 * Landing puts an ItemMovementFinishedEvent on the item, returns it to the ground if it has no
 * target entity, and removes ItemInMovement. The sequence handle stored in the component is what
 * ties these passes together.
 */
using System.Numerics;
using Beanstead.Data;
using Beanstead.Frame;
using Engine;
using Engine.Logging;
using Engine.Scenes;
using Engine.Tweening;
using Library.Ecs;

namespace Beanstead.Items;

/// <summary>Loose items hover and spin; flying items follow their flight shape and land.</summary>
public sealed class ItemsSystem : IEcsInitSystem, IEcsRunSystem
{
    // Filled by injection.
    private readonly StaticData staticData = null!;
    private readonly EngineRuntime runtime = null!;
    private readonly EcsFilter<Inc<Item>, Exc<ItemInStorage>> notLinkedItemsFilter = null!;
    private readonly EcsFilter<Inc<Item, ItemOnGround>> itemsOnGroundFilter = null!;
    private readonly EcsFilter<Inc<Item, ItemInMovement>> itemsInMovementFilter = null!;
    private readonly EcsPool<Item> itemPool = null!;
    private readonly EcsPool<ItemOnGround> onGroundPool = null!;
    private readonly EcsPool<ItemInMovement> inMovementPool = null!;
    private readonly EcsPool<ItemWithPhysics> withPhysicsPool = null!;
    private readonly EcsPool<DisableItemPhysicsRequest> disablePhysicsPool = null!;
    private readonly EcsPool<ItemMovementFinishedEvent> finishedEventPool = null!;
    private readonly GameRandom random = new();

    public void Init()
    {
        foreach (Entity entity in notLinkedItemsFilter)
        {
            // The zero direction marks an item that has not hovered yet; the first loose step
            // replaces it with the configured direction.
            onGroundPool.Replace(entity, new ItemOnGround { MoveDirection = Vector3.Zero, CurrentAngle = 0f });
        }
    }

    public void Run()
    {
        // Loose items go first, so an item that has just been given a flight loses its ground
        // state before the flight moves it, and an item that lands below starts to hover on the
        // next run.
        RunLooseItems();
        RunFlights();
    }

    private void RunLooseItems()
    {
        // Returning here also means the items data is not read, and so cannot throw, while nothing
        // lies on the ground.
        if (itemsOnGroundFilter.Count == 0)
        {
            return;
        }

        ItemsOnGroundData onGround = ItemsData.OnGround;
        float deltaTime = runtime.Time.DeltaTime;
        foreach (Entity entity in itemsOnGroundFilter)
        {
            // A flight takes precedence over hovering. Without the removal both steps would write
            // the same transform.
            if (inMovementPool.Has(entity))
            {
                onGroundPool.Remove(entity);
                continue;
            }

            // While the collider is enabled the item is left out of hovering and spinning, but it
            // keeps its ground state and resumes once the collider is off or gone.
            if (withPhysicsPool.Has(entity) && withPhysicsPool.Get(entity).Collider is { Enabled: true })
            {
                continue;
            }

            ref ItemOnGround item = ref onGroundPool.Get(entity);
            Transform transform = itemPool.Get(entity).Transform;
            item.CurrentAngle += deltaTime * onGround.RotationSpeed;
            // The angle is accumulated in degrees and converted here: at a speed of 90, half a
            // second adds 45 degrees, or about 0.785 radians. Setting the rotation from the stored
            // angle overwrites any other local rotation.
            transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, item.CurrentAngle * MathF.PI / 180f);

            float height = transform.Position.Y;
            // Between the two heights the last direction is kept, which makes the item swing back
            // and forth. With bounds of 1 and 2, an item at 0.9 takes the configured direction,
            // keeps it at 1.5 and gets the reverse at 2.1. The bounds are world heights, not
            // distances from where the item lay.
            if (item.MoveDirection == Vector3.Zero || height < onGround.FlyFrom)
            {
                item.MoveDirection = onGround.MoveDirection;
            }
            else if (height > onGround.FlyTo)
            {
                item.MoveDirection = -onGround.MoveDirection;
            }

            transform.Position += deltaTime * item.MoveDirection * onGround.MoveSpeed;
        }
    }

    private void RunFlights()
    {
        foreach (Entity entity in itemsInMovementFilter)
        {
            // Taken by reference so that the sequence handle written below stays in the component
            // for the next run.
            ref ItemInMovement movement = ref inMovementPool.Get(entity);
            bool ended;
            // Sequence.None doubles as the mark of a flight that has not started, so the sequence
            // is built once, on the first pass that sees the component.
            if (movement.MoveSequence == Sequence.None)
            {
                movement.MoveSequence = CreateMoveSequence(itemPool.Get(entity), movement);
                if (withPhysicsPool.Has(entity))
                {
                    // The returned component is not used; the call is made to put the request on
                    // the entity, so that physics stops competing with the tweens.
                    disablePhysicsPool.Get(entity);
                }

                // A shape without a sequence has to end in this same pass, or it would look
                // unstarted again on the next run and never land.
                ended = movement.MoveSequence == Sequence.None;
            }
            else
            {
                ended = movement.MoveSequence.IsComplete;
            }

            if (!ended)
            {
                continue;
            }

            // Sequences are built with auto-kill off, so a completed one stays readable above and
            // has to be released here.
            movement.MoveSequence.Kill();
            movement.MoveSequence = Sequence.None;
            finishedEventPool.Replace(entity, new ItemMovementFinishedEvent { TargetEntity = movement.TargetEntity, ItemCount = movement.ItemCount });
            if (movement.TargetEntity.IsNull)
            {
                // The default value has a zero direction and angle, so hovering and spinning start
                // afresh from the landing spot.
                onGroundPool.Replace(entity, default);
            }

            // Removal comes last because the reference above points into this pool and the event
            // and the target check still read from it.
            inMovementPool.Remove(entity);
        }
    }

    // Cached, so a flight's hand-over to its target makes no closure.
    private static readonly Action<object, object> Reparent = static (item, target) => ((Transform)item).SetParent((Transform)target, keepWorldPose: true);

    /// <summary>Builds the flight of its shape; none for <see cref="ItemMovementType.None"/>, which lands at once.</summary>
    public Sequence CreateMoveSequence(in Item item, in ItemInMovement itemInMovement)
    {
        TweenEngine tweens = runtime.Tweens;
        Transform transform = item.Transform;
        Transform target = itemInMovement.TargetTransform;
        Vector3 targetPosition = itemInMovement.TargetPosition;
        Vector3 start = transform.LocalPosition;
        Sequence sequence;
        switch (itemInMovement.ItemMovementType)
        {
            case ItemMovementType.None:
                return Sequence.None;
            case ItemMovementType.Simple:
            case ItemMovementType.SimpleWithScaleDown:
            case ItemMovementType.SimpleWithScaleDownAndDelay:
                // Two legs of 0.25 seconds: up by 2 units under the old parent, then to the target
                // under the new one. Reparenting between them keeps the world pose, so the item
                // does not jump.
                sequence = tweens.Sequence()
                    .Append(tweens.MoveLocal(transform, start + new Vector3(0f, 2f, 0f), 0.25f))
                    .AppendCallback(transform, target, Reparent)
                    .Append(tweens.MoveLocal(transform, targetPosition, 0.25f))
                    .Join(tweens.RotateLocal(transform, Quaternion.Identity, 0.25f));
                if (itemInMovement.ItemMovementType == ItemMovementType.SimpleWithScaleDown)
                {
                    // Join runs the shrinking alongside the last appended move, from 0.25 to 0.5
                    // seconds, so the item vanishes as it arrives.
                    sequence = sequence.Join(tweens.Scale(transform, Vector3.Zero, 0.25f));
                }
                else if (itemInMovement.ItemMovementType == ItemMovementType.SimpleWithScaleDownAndDelay)
                {
                    // Starting at 0.35 and lasting 0.15, the shrinking ends with the move at 0.5
                    // seconds and leaves the item at 0.35 of full scale.
                    sequence = sequence.Insert(0.35f, tweens.Scale(transform, new Vector3(0.35f), 0.15f));
                }

                break;
            case ItemMovementType.HoverThenMove:
                Vector3 r = RandomInsideUnitSphere();
                // The item rises to local height 4, whatever its starting height, drifting at most
                // half a unit along X and Z. Ten turns of 36 degrees at 0.05 seconds each make one
                // full turn in the 0.5 seconds of the rise.
                sequence = tweens.Sequence()
                    .Append(tweens.MoveLocal(transform, new Vector3(start.X + (0.5f * r.X), 4f, start.Z + (0.5f * r.Z)), 0.5f).SetEase(Ease.OutBack))
                    .Join(tweens.RotateLocalBy(transform, new Vector3(0f, 36f, 0f), 0.05f).SetLoops(10, LoopType.Incremental))
                    .AppendCallback(transform, target, Reparent)
                    .Append(tweens.MoveLocal(transform, targetPosition, 0.5f).SetEase(Ease.InBack))
                    .Join(tweens.RotateLocal(transform, Quaternion.Identity, 0.2f));
                break;
            case ItemMovementType.Parabola:
                sequence = Parabola(tweens, transform, target, targetPosition, 2.5f, Vector3.Zero, Vector3.Zero);
                break;
            case ItemMovementType.LowParabolaWithRotation:
                sequence = Parabola(tweens, transform, target, targetPosition, 1.5f, new Vector3(180f, 0f, 0f), new Vector3(360f, 0f, 0f));
                break;
            case ItemMovementType.SimpleWithScaleUp:
                sequence = tweens.Sequence()
                    .Append(tweens.MoveLocal(transform, start + new Vector3(0f, 2f, 0f), 0.4f))
                    .Join(tweens.Scale(transform, Vector3.One, 0.4f))
                    .AppendCallback(transform, target, Reparent)
                    .Append(tweens.MoveLocal(transform, targetPosition, 0.4f))
                    .Join(tweens.RotateLocal(transform, Quaternion.Identity, 0.4f));
                break;
            case ItemMovementType.ScaleUp:
                // The item is put in place at once and only its scale is animated, so it grows
                // where it will stay.
                transform.SetParent(target, keepWorldPose: true);
                transform.LocalPosition = targetPosition;
                sequence = tweens.Sequence().Append(tweens.Scale(transform, Vector3.One, 0.25f));
                break;
            case ItemMovementType.ScaleDown:
                // The item shrinks where it is; parent and target position are left alone.
                sequence = tweens.Sequence().Append(tweens.Scale(transform, Vector3.Zero, 0.25f));
                break;
            default:
                throw new InvalidOperationException("Item movement type not set");
        }

        // The flight step kills it once it has seen it complete.
        return sequence.SetAutoKill(false);
    }

    /// <summary>
    /// Changes the parent first, so start, middle and target share one local space. X and Z run
    /// linearly while Y slows towards the top and speeds up on the way down, which bends the path
    /// into an arc. The top is measured from the target: with a target height of 1 and a height of
    /// 2.5 it lies at 3.5, however high the item started.
    /// </summary>
    private static Sequence Parabola(TweenEngine tweens, Transform transform, Transform target, Vector3 targetPosition, float height, Vector3 firstRotation, Vector3 secondRotation)
    {
        transform.SetParent(target, keepWorldPose: true);
        Vector3 start = transform.LocalPosition;
        Vector3 middle = (start + targetPosition) * 0.5f;
        return tweens.Sequence()
            .Append(tweens.MoveLocalX(transform, middle.X, 0.25f).SetEase(Ease.Linear))
            .Join(tweens.MoveLocalZ(transform, middle.Z, 0.25f).SetEase(Ease.Linear))
            .Join(tweens.MoveLocalY(transform, targetPosition.Y + height, 0.25f).SetEase(Ease.OutQuad))
            .Join(tweens.RotateEuler(transform, firstRotation, 0.25f))
            .Append(tweens.MoveLocalX(transform, targetPosition.X, 0.25f).SetEase(Ease.Linear))
            .Join(tweens.MoveLocalZ(transform, targetPosition.Z, 0.25f).SetEase(Ease.Linear))
            .Join(tweens.MoveLocalY(transform, targetPosition.Y, 0.25f).SetEase(Ease.InQuad))
            .Join(tweens.RotateEuler(transform, secondRotation, 0.25f));
    }

    private Vector3 RandomInsideUnitSphere()
    {
        // A point inside the sphere by rejection; a handful of tries in the worst case.
        while (true)
        {
            // Each try draws from the cube around the sphere. A point such as (1, 1, 0), with
            // squared length 2, is drawn again, while (0.5, 0.5, 0.5), with 0.75, is kept.
            var point = new Vector3(NextSigned(), NextSigned(), NextSigned());
            if (point.LengthSquared() <= 1f)
            {
                return point;
            }
        }
    }

    private float NextSigned() => random.Range(-1f, 1f);

    private ItemsData ItemsData => staticData.ItemsData ?? throw new InvalidOperationException("Static data has no items data.");
}
