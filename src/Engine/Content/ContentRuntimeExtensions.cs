using System.Numerics;
using Engine.Scenes;

namespace Engine.Content;

/// <summary>Content on a running game: the library it reads, and templates made into objects.</summary>
public static class ContentRuntimeExtensions
{
    extension(EngineRuntime runtime)
    {
        /// <summary>The content library set up with <c>UseContent</c>.</summary>
        public ContentLibrary Content => runtime.TryGetModule<ContentLibrary>()
            ?? throw new InvalidOperationException("Content is not set up: call runtime.UseContent(library) first");

        /// <summary>Lets this runtime load scenes and resources from <paramref name="library"/>.</summary>
        public ContentLibrary UseContent(ContentLibrary library) => runtime.AddModule(library);

        /// <summary>
        /// Builds the template's tree under <paramref name="parent"/> (or at the top of the first loaded scene) at a
        /// world pose, named exactly like the template; it wakes at once if active in the hierarchy.
        /// </summary>
        public SceneObject Instantiate(SceneTemplate template, Transform? parent, Vector3 position, Quaternion rotation)
        {
            SceneObject root = Attach(runtime, template, parent, null);
            root.Transform.SetPositionAndRotation(position, rotation);
            return Wake(runtime, root);
        }

        /// <summary>Builds the template's tree under <paramref name="parent"/>, keeping the template's local pose.</summary>
        public SceneObject Instantiate(SceneTemplate template, Transform? parent = null)
            => Wake(runtime, Attach(runtime, template, parent, null));

        /// <summary>Builds the template's tree at the top of <paramref name="scene"/> at a world pose.</summary>
        public SceneObject Instantiate(SceneTemplate template, Scene scene, Vector3 position, Quaternion rotation)
        {
            SceneObject root = Attach(runtime, template, null, scene);
            root.Transform.SetPositionAndRotation(position, rotation);
            return Wake(runtime, root);
        }
    }

    private static SceneObject Attach(EngineRuntime runtime, SceneTemplate template, Transform? parent, Scene? scene)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (parent is { IsAlive: false })
        {
            throw new InvalidOperationException($"Can't instantiate {template.Name} under destroyed object {parent.SceneObject.Name}");
        }

        scene = parent?.SceneObject.Scene ?? scene
            ?? (runtime.Scenes.LoadedScenes.Count > 0 ? runtime.Scenes.LoadedScenes[0] : runtime.Scenes.Persistent);
        SceneObject root = ObjectBuilder.Build(runtime, template.Plan, scene)[0];
        if (parent != null)
        {
            root.Transform.SetParentDormant(parent);
        }
        else
        {
            scene.AddRoot(root);
        }

        return root;
    }

    private static SceneObject Wake(EngineRuntime runtime, SceneObject root)
    {
        runtime.Lifecycle.WakeTree(root);
        return root;
    }
}
