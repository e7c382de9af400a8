using Engine.Scenes;
using Library.Binding;

namespace Beanstead.Ui;

/// <summary>How a bought object grows into place.</summary>
public sealed class VisualOpenableData
{
    public float OpenDuration { get; set; } = 0.4f;

    /// <summary>Object template id of an effect to show as it appears; 0 for none.</summary>
    public int VFXPrefabId { get; set; }
}

public struct VisualOpenable
{
    public Transform Transform;
    public VisualOpenableData VisualOpenableData;
}

/// <summary>One-frame mark: the object has just been switched on by a purchase.</summary>
public struct VisualOpenRequest
{
}

public sealed class VisualOpenableProvider : EcsComponentProvider<VisualOpenable>
{
    public override void Prepare(EcsEntityGameObject entityGameObject)
    {
        Component.Transform = Transform;
        Component.VisualOpenableData ??= new VisualOpenableData();
        base.Prepare(entityGameObject);
    }
}
