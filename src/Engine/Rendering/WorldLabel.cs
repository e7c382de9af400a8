using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// Flat text in the world, centred on its object and lying in the object's local x/y plane, read from the
/// object's back (looking along its +z). It keeps its authored rotation (it never turns to the camera) and
/// is hidden by things in front of it.
/// </summary>
public sealed class WorldLabel : Component, IColorTarget
{
    private RenderWorld? world;
    private string text = "";

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (!string.Equals(text, value, StringComparison.Ordinal))
            {
                text = value;
                Version++;
            }
        }
    }

    /// <summary>Height of a line of text in world units.</summary>
    public float FontSize { get; set; } = 0.5f;

    /// <summary>The font drawing the text; null draws in the renderer's current language font.</summary>
    public UiFont? Font { get; set; }

    /// <summary>Widest the text may be, in world units: a longer text is drawn smaller to fit; 0 for no limit.</summary>
    public float MaxWidth { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Moves whenever <see cref="Text"/> changes, so a renderer re-encodes only then.</summary>
    public int Version { get; private set; }

    protected internal override void OnEnable()
    {
        world = RenderWorld.Of(Runtime);
        world.Add(world.LabelList, this);
    }

    protected internal override void OnDisable()
    {
        world?.Remove(world.LabelList, this);
        world = null;
    }
}
