using Engine.Scenes;
using Engine.UI;

namespace Beanstead.Ui;

/// <summary>
/// The holder under which the level's floating panels live. It is no canvas itself: each panel is a world
/// canvas of its own, so it keeps its depth and faces the camera wherever it floats.
/// </summary>
public sealed class WorldSpaceUiService : Component
{
    private RectTransform? rootTransform;

    /// <summary>The holder's own rectangle; the parent of every machine panel.</summary>
    public RectTransform RootTransform => rootTransform ??= GetComponent<RectTransform>()
        ?? throw new InvalidOperationException("The world-space UI root needs a RectTransform on its object");

    protected override void Awake() => rootTransform = GetComponent<RectTransform>();
}
