using Engine.Scenes;
using Engine.UI;

namespace Beanstead.Ui;

/// <summary>The world-space root under which the level's floating panels live.</summary>
public sealed class WorldSpaceUiService : Component
{
    private RectTransform? rootTransform;

    /// <summary>The root's own rectangle; the parent of every machine panel.</summary>
    public RectTransform RootTransform => rootTransform ??= GetComponent<RectTransform>()
        ?? throw new InvalidOperationException("The world-space UI root needs a RectTransform on its object");

    protected override void Awake() => rootTransform = GetComponent<RectTransform>();
}
