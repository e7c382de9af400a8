/*
 * Each run visits the marked entities, takes the mark off and copies its look onto the renderer if
 * that is still alive.
 */
using Engine.Logging;
using Engine.Rendering;
using Library.Ecs;

namespace Beanstead.Ui;

/// <summary>Gives a renderer the look its <see cref="VisualReplacement"/> carries, then drops the mark.</summary>
public sealed class VisualReplacementSystem : IEcsRunSystem
{
    // Filled by injection.
    private readonly EcsFilter<Inc<VisualReplacement>> replacements = null!;
    private readonly EcsPool<VisualReplacement> replacementPool = null!;

    public void Run()
    {
        foreach (Entity entity in replacements)
        {
            VisualReplacement replacement = replacementPool.Get(entity);
            // Removed before the renderer check, so a missing renderer is warned about once, not
            // every run; the local copy keeps the values.
            replacementPool.Remove(entity);
            if (replacement.Renderer is not { IsAlive: true } renderer)
            {
                Log.Warning("A visual replacement of {0} has no renderer to change", entity);
                continue;
            }

            renderer.Shape = replacement.Shape;
            renderer.Size = replacement.Size;
            // Assigned even when null, so an earlier model gives way to the shape.
            renderer.Model = replacement.Model;
            renderer.Color = replacement.Color;
        }
    }
}
