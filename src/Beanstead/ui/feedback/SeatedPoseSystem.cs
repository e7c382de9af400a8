using System.Numerics;
using Beanstead.Customers;
using Beanstead.Frame;
using Engine;
using Engine.Figures;
using Engine.Rendering;
using Engine.Scenes;
using Library.Ecs;

namespace Beanstead.Ui;

/// <summary>How far a seated figure has settled onto its chair, and the parts it moves to get there.</summary>
public struct SeatedPose
{
    public Transform Root;
    public Transform Rig;
    public Transform Hips;
    public BlobShadow? Shadow;

    /// <summary>The hips' height above the feet when standing, from the figure's look.</summary>
    public float StandingHipsHeight;

    /// <summary>From the seat up to the hip joints: half a thigh's thickness.</summary>
    public float HipsAboveSeat;

    /// <summary>0 standing where the agent stopped, 1 sitting on the chair.</summary>
    public float Weight;

    public Transform Chair;
    public Vector3 FacePoint;
}

/// <summary>
/// Puts each seated member onto its chair: the member's agent stops beside the chair and stays there, so only the
/// figure's hips move, over the seat and turned to the table, while the sitting clip bends the legs. Getting up
/// slides them back under the agent before the walk out. The blob shadow follows the hips.
/// </summary>
public sealed class SeatedPoseSystem : IEcsRunSystem
{
    /// <summary>How far behind the seat's centre the hip joints rest, so the thighs lie on the seat.</summary>
    public const float HipsBehindSeatCentre = 0.06f;

    // Filled by injection.
    private readonly EngineRuntime runtime = null!;
    private readonly StaticData staticData = null!;
    private readonly EcsFilter<Inc<Seated, Customer>, Exc<SeatedPose>> sittingDown = null!;
    private readonly EcsFilter<Inc<SeatedPose>> poses = null!;
    private readonly EcsPool<Seated> seatedPool = null!;
    private readonly EcsPool<Customer> customerPool = null!;
    private readonly EcsPool<SeatedPose> posePool = null!;

    public void Run()
    {
        foreach (Entity entity in sittingDown)
        {
            StartPose(entity);
        }

        float seconds = Math.Max(staticData.CustomersData.SitDownTime, 1e-3f);
        float step = runtime.Time.DeltaTime / seconds;
        float seatHeight = staticData.CustomersData.SeatHeight;
        foreach (Entity entity in poses)
        {
            ref SeatedPose pose = ref posePool.Get(entity);
            bool isSeated = seatedPool.Has(entity);
            if (isSeated)
            {
                Seated seated = seatedPool.Get(entity);
                pose.Chair = seated.Chair;
                pose.FacePoint = seated.FacePoint;
            }

            pose.Weight = GameMath.MoveTowards(pose.Weight, isSeated ? 1f : 0f, step);
            if (!isSeated && pose.Weight <= 0f)
            {
                Stand(pose);
                posePool.Remove(entity);
                continue;
            }

            Apply(pose, seatHeight);
        }
    }

    /// <summary>Where the hips of a figure standing at <paramref name="root"/> go to sit on the chair, in the rig's space, and the turn that faces the table.</summary>
    public static (Vector3 Hips, float Yaw, Vector3 WorldOffset) SeatedHips(Transform root, Vector3 rigPosition, Transform chair, Vector3 facePoint, float seatHeight, float hipsAboveSeat)
    {
        Vector3 chairPosition = chair.Position;
        Vector3 forward = facePoint - chairPosition;
        forward.Y = 0f;
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        Vector3 hips = chairPosition - (forward * HipsBehindSeatCentre);
        hips.Y = chairPosition.Y + seatHeight + hipsAboveSeat;

        Quaternion toLocal = Quaternion.Inverse(root.Rotation);
        Vector3 worldOffset = hips - root.Position;
        Vector3 local = Vector3.Transform(worldOffset, toLocal) - rigPosition;
        Vector3 localForward = Vector3.Transform(forward, toLocal);
        float yaw = MathF.Atan2(localForward.X, localForward.Z) * GameMath.Rad2Deg;
        worldOffset.Y = 0f;
        return (local, yaw, worldOffset);
    }

    private void StartPose(Entity entity)
    {
        Transform root = customerPool.Get(entity).Transform;
        if (root?.SceneObject.GetComponent<Figure>() is not { } figure
            || figure.FindPart(FigureParts.Rig) is not { } rig
            || figure.FindPart(FigureParts.Hips) is not { } hips)
        {
            return;
        }

        FigureLook look = figure.Look ?? new FigureLook();
        Seated seated = seatedPool.Get(entity);
        posePool.Replace(entity, new SeatedPose
        {
            Root = root,
            Rig = rig,
            Hips = hips,
            Shadow = root.SceneObject.GetComponent<BlobShadow>(),
            StandingHipsHeight = hips.LocalPosition.Y,
            HipsAboveSeat = look.LegWidth * look.Scale * 0.5f,
            Chair = seated.Chair,
            FacePoint = seated.FacePoint,
        });
    }

    private static void Apply(in SeatedPose pose, float seatHeight)
    {
        (Vector3 seatedHips, float yaw, Vector3 worldOffset) = SeatedHips(pose.Root, pose.Rig.LocalPosition, pose.Chair, pose.FacePoint, seatHeight, pose.HipsAboveSeat);
        float w = pose.Weight * pose.Weight * (3f - (2f * pose.Weight));
        var standing = new Vector3(0f, pose.StandingHipsHeight, 0f);
        pose.Hips.SetLocalPose(Vector3.Lerp(standing, seatedHips, w), GameMath.Euler(0f, yaw * w, 0f));
        if (pose.Shadow is { } shadow)
        {
            shadow.Attached = true;
            shadow.Offset = worldOffset * w;
        }
    }

    private static void Stand(in SeatedPose pose)
    {
        pose.Hips.SetLocalPose(new Vector3(0f, pose.StandingHipsHeight, 0f), Quaternion.Identity);
        if (pose.Shadow is { } shadow)
        {
            shadow.Attached = false;
            shadow.Offset = Vector3.Zero;
        }
    }
}
