/*
 * Creates the live objects described by a DocumentPlan and returns its roots in authored order.
 * Build loops over document.All twice: the first loop makes each object with its components and
 * rect, the second applies the compiled fields through a BuildContext made from both arrays. Array
 * positions mirror the plan's own indexes, which is how parents and roots are found.
 */
using System.Reflection;
using Engine.Scenes;

namespace Engine.Content;

/// <summary>
/// Builds the objects of a document without waking them: first every object and component, then every
/// field, so references land whatever their order. The caller attaches the roots and wakes them.
/// </summary>
internal static class ObjectBuilder
{
    public static SceneObject[] Build(EngineRuntime runtime, DocumentPlan document, Scene? scene)
    {
        int count = document.All.Count;
        var objects = new SceneObject[count];
        var components = new Component[count][];
        for (int i = 0; i < count; i++)
        {
            ObjectPlan plan = document.All[i];
            SceneObject sceneObject = runtime.CreateDormant(plan.Name, scene);
            sceneObject.SetActiveDormant(plan.Active);
            sceneObject.ContentId = plan.Id;
            sceneObject.Transform.SetLocalPose(plan.Position, plan.Rotation);
            sceneObject.Transform.LocalScale = plan.Scale;
            if (plan.Parent != null)
            {
                // The parent is already in the array, because document.All lists parents before
                // children.
                sceneObject.Transform.SetParentDormant(objects[plan.Parent.Index].Transform);
            }

            // Keeps the plan's component order, since RectComponent and reference plans are
            // positions in it.
            var built = new Component[plan.Components.Count];
            for (int c = 0; c < built.Length; c++)
            {
                ComponentPlan componentPlan = plan.Components[c];
                Component component;
                try
                {
                    component = (Component)Activator.CreateInstance(componentPlan.Type, nonPublic: true)!;
                }
                catch (TargetInvocationException exception) when (exception.InnerException != null)
                {
                    // Activator wraps an exception from the component's constructor; the inner one
                    // holds the real message.
                    throw componentPlan.Location.Error("can't be made: " + exception.InnerException.Message, exception.InnerException);
                }

                sceneObject.AttachDormant(component);
                built[c] = component;
            }

            // ReadObject sets Rect and RectComponent together, so a rect here comes with the index
            // of a component that implements the interface.
            if (plan.Rect is { } rect)
            {
                ((IRectLayoutTarget)built[plan.RectComponent]).ApplyRectLayout(rect);
            }

            objects[i] = sceneObject;
            components[i] = built;
        }

        var context = new BuildContext(objects, components);
        for (int i = 0; i < count; i++)
        {
            List<ComponentPlan> plans = document.All[i].Components;
            for (int c = 0; c < plans.Count; c++)
            {
                foreach (MemberPlan field in plans[c].Fields)
                {
                    field.Apply(components[i][c], context);
                }
            }
        }

        var roots = new SceneObject[document.Roots.Count];
        for (int i = 0; i < roots.Length; i++)
        {
            roots[i] = objects[document.Roots[i].Index];
        }

        return roots;
    }
}
