/*
 * Builds a HudService that holds just a dialogue bubble with its label, ties it to the given
 * NarrativeWorld, and returns it ready to be passed to that world's Start.
 */
using Beanstead.Ui;
using Engine.UI;

namespace Beanstead.Tests.Narrative;

/// <summary>A HUD with only the dialogue bubble, on the narrative world's save and world.</summary>
internal static class NarrativeHud
{
    public static HudService WithBubble(NarrativeWorld world, out DialogBubbleHudElement bubble)
    {
        HudService hud = world.Runtime.CreateObject("Hud").AddComponent<HudService>();
        Engine.Scenes.SceneObject bubbleObject = world.Runtime.CreateObject("Bubble", hud.Transform);
        bubbleObject.AddComponent<RectTransform>();
        bubble = bubbleObject.AddComponent<DialogBubbleHudElement>();
        bubble.DialogueLabel = world.Runtime.CreateObject("Text", bubbleObject.Transform).AddComponent<Label>();
        // The label is in place and the element registered before InitHudElements runs, so the
        // bubble is complete when it is initialised.
        hud.Configure([new HudElementData { ElementType = HudElementType.DialogBubble, Element = bubble, AppearType = HudElementAppearType.Custom }], 0.3f, 0.3f);
        hud.SetWorld(world.World);
        hud.InitHudElements(world.StaticData, world.RuntimeData, null, world.SaveData);
        return hud;
    }
}
