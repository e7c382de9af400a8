/*
 * Each frame advances two independent sets of pointers by the frame time, using settings from the
 * tutorial data. Target markers spin and bob between two heights. Navigation arrows turn towards
 * their target, pulse in scale and slide their first child, until they come near the target and
 * are switched off. Angles, timers and directions live in the components, which are passed by ref
 * so that progress carries over to the next frame.
 */
using System.Numerics;
using Beanstead.Data;
using Beanstead.Frame;
using Engine;
using Engine.Scenes;
using Library.Ecs;

namespace Beanstead.Hero;

/// <summary>Animates the tutorial pointers: the bobbing marker over a target and the arrow from the hero to it.</summary>
public sealed class NavigationSystem : IEcsRunSystem
{
    public const float ArrowHideDistance = 3f;

    // Filled by injection.
    private readonly EngineRuntime runtime = null!;
    private readonly StaticData staticData = null!;
    private readonly EcsFilter<Inc<TargetPointer>> targetPointers = null!;
    private readonly EcsFilter<Inc<NavigationPointer>> navigationPointers = null!;
    private readonly EcsPool<TargetPointer> targetPointerPool = null!;
    private readonly EcsPool<NavigationPointer> navigationPointerPool = null!;

    public void Run()
    {
        float deltaTime = runtime.Time.DeltaTime;
        TutorialsData tutorials = staticData?.TutorialsData ?? new TutorialsData();
        foreach (Entity entity in targetPointers)
        {
            UpdateTargetPointer(ref targetPointerPool.Get(entity), tutorials.TargetPointerData, deltaTime);
        }

        foreach (Entity entity in navigationPointers)
        {
            UpdateNavigationPointer(ref navigationPointerPool.Get(entity), tutorials.NavigationPointerData, deltaTime);
        }
    }

    private static void UpdateTargetPointer(ref TargetPointer pointer, TargetPointerData data, float deltaTime)
    {
        Transform transform = pointer.Transform;
        pointer.CurrentAngle += deltaTime * data.RotationSpeed;
        transform.LocalRotation = GameMath.Euler(0f, pointer.CurrentAngle, 0f);

        float height = transform.Position.Y;
        // A zero direction means the marker has not moved yet. Between the two bounds the
        // direction is kept, which makes the bob: with start 1, FlyFrom 0 and FlyTo 0.5, it turns
        // back above 1.5 and again below 1.
        if (pointer.MoveDirection == Vector3.Zero || height < pointer.StartPositionY + data.FlyFrom)
        {
            pointer.MoveDirection = data.MoveDirection;
        }
        else if (height > pointer.StartPositionY + data.FlyTo)
        {
            pointer.MoveDirection = -data.MoveDirection;
        }

        transform.Position += deltaTime * pointer.MoveDirection * data.MoveSpeed;
    }

    private static void UpdateNavigationPointer(ref NavigationPointer pointer, NavigationPointerData data, float deltaTime)
    {
        SceneObject arrow = pointer.Transform.SceneObject;
        // Without a live target the arrow keeps its present state, shown or hidden.
        if (pointer.TargetTransform is not { IsAlive: true } target)
        {
            return;
        }

        float distance = Vector3.Distance(pointer.Transform.Position, target.Position);
        if (distance <= ArrowHideDistance)
        {
            arrow.SetActive(false);
            return;
        }

        // Once the hero has come close the arrow has done its job and stays away.
        if (!arrow.ActiveSelf)
        {
            return;
        }

        pointer.Transform.LookAt(target.Position);
        // The wrap waits for the run after the clamp, so the curves are also sampled at exactly 1:
        // 0.99 plus 0.02 gives 1, and the next run restarts from 0.
        if (pointer.ScaleTime >= 1f)
        {
            pointer.ScaleTime = 0f;
        }

        pointer.ScaleTime = GameMath.Clamp01(pointer.ScaleTime + deltaTime);
        // MoveTime runs back and forth between 0 and 1, turning only at the ends; a fresh pointer
        // at 0 gets its first direction here.
        if (pointer.MoveTime <= 0f)
        {
            pointer.MoveDirection = 1;
        }
        else if (pointer.MoveTime >= 1f)
        {
            pointer.MoveDirection = -1;
        }

        pointer.MoveTime = GameMath.Clamp01(pointer.MoveTime + (deltaTime * pointer.MoveDirection));
        if (pointer.Transform.ChildCount > 0)
        {
            Transform child = pointer.Transform.GetChild(0);
            Vector3 local = child.LocalPosition;
            // Only the child slides, because the root's position is what the distance and aim are
            // measured from; without a curve its Z stays put.
            child.LocalPosition = local with { Z = data.MoveZCurve?.Evaluate(pointer.MoveTime) ?? local.Z };
        }

        pointer.Transform.LocalScale = new Vector3(
            data.ScaleXCurve?.Evaluate(pointer.ScaleTime) ?? 1f, 1f, data.ScaleZCurve?.Evaluate(pointer.ScaleTime) ?? 1f);
    }
}
