using System.Numerics;
using Beanstead.Customers;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;
using Library.Binding;

namespace Beanstead.Ui;

/// <summary>A short floating text on its way in, holding or shrinking away.</summary>
public struct MiniAnnouncer
{
    public Transform Transform;
    public Label Text;
    public Sequence Sequence;
}

/// <summary>A paid sum floating up on a pill like the HUD's counters, its tip counting on.</summary>
public struct CashMiniAnnouncer
{
    public Transform Transform;
    public Label Text;

    /// <summary>The pill behind the sum, whose outline takes the mood's colour; none on a bare template.</summary>
    public Image? Back;

    public Sequence Sequence;
}

/// <summary>On a request entity: show the cash a customer paid, the tip counted up in the mood's colour.</summary>
public struct CashMiniAnnouncerCreateRequest
{
    public Vector3 TargetPosition;
    public int StartValue;
    public int TipsValue;
    public OrderMood Mood;
}

public sealed class MiniAnnouncerProvider : EcsComponentProvider<MiniAnnouncer>
{
    public override void AddComponentToEntity(EcsEntityGameObject entityGameObject)
    {
        Component = new MiniAnnouncer { Transform = Transform, Text = AnnouncerText.Find(this) };
        base.AddComponentToEntity(entityGameObject);
    }
}

public sealed class CashMiniAnnouncerProvider : EcsComponentProvider<CashMiniAnnouncer>
{
    private Engine.Color templateColor = Engine.Color.White;
    private Engine.Color templateOutline = Engine.Color.White;

    public override void Prepare(EcsEntityGameObject entityGameObject)
    {
        templateColor = AnnouncerText.Find(this).Color;
        templateOutline = SceneObject.GetComponentInChildren<Image>(includeInactive: true)?.OutlineColor ?? Engine.Color.White;
        base.Prepare(entityGameObject);
    }

    public override void AddComponentToEntity(EcsEntityGameObject entityGameObject)
    {
        // A pooled announcer may come back in the last customer's mood colours.
        Label text = AnnouncerText.Find(this);
        text.Color = templateColor;
        Image? back = SceneObject.GetComponentInChildren<Image>(includeInactive: true);
        if (back != null)
        {
            back.OutlineColor = templateOutline;
        }

        Component = new CashMiniAnnouncer { Transform = Transform, Text = text, Back = back };
        base.AddComponentToEntity(entityGameObject);
    }
}

internal static class AnnouncerText
{
    public static Label Find(Component owner)
        => owner.SceneObject.GetComponentInChildren<Label>(includeInactive: true)
            ?? throw new InvalidOperationException($"The announcer {owner.Name} has no text");
}
