using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Library.Binding;

namespace Beanstead.Ui;

/// <summary>
/// The colour that fills a buy place's floor square as its price lands: a flat box over the square, drawn from
/// its near edge to the share of the price paid.
/// </summary>
public struct BuyPlaceFill
{
    /// <summary>The box; at full size it covers the square.</summary>
    public Transform FillTransform;

    /// <summary>Where the box stands at full size, in its parent's space.</summary>
    public Vector3 FullPosition;

    /// <summary>The box's local scale at full size.</summary>
    public Vector3 FullScale;

    /// <summary>The box's full depth along its parent's z.</summary>
    public float FullDepth;

    /// <summary>The share of the price shown, easing after the share paid.</summary>
    public float Shown;
}

public sealed class BuyPlaceFillProvider : EcsComponentProvider<BuyPlaceFill>
{
    public override void Prepare(EcsEntityGameObject entityGameObject)
    {
        Transform fill = Component.FillTransform ?? throw new InvalidOperationException($"The buy place {Name} has no fill to show its payment");
        Component.FullPosition = fill.LocalPosition;
        Component.FullScale = fill.LocalScale;
        Component.FullDepth = (fill.SceneObject.GetComponent<MeshRenderer>()?.Size.Z ?? 1f) * fill.LocalScale.Z;
        base.Prepare(entityGameObject);
    }

    public override void AddComponentToEntity(EcsEntityGameObject entityGameObject)
    {
        Component.Shown = 0f;
        base.AddComponentToEntity(entityGameObject);
    }
}
