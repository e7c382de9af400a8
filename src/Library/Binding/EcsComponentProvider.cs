namespace Library.Binding;

/// <summary>
/// Provides a component of type T whose value is authored in <see cref="Component"/>. Concrete providers are
/// declared as <c>FooProvider : EcsComponentProvider&lt;Foo&gt;</c> so content can name them; one that needs more
/// than a copy changes <see cref="Component"/> first and then calls the base operation.
/// </summary>
public abstract class EcsComponentProvider<T> : BaseEcsComponentProvider
    where T : struct
{
    /// <summary>The authored value, copied onto the entity at every binding.</summary>
    public T Component;

    public override void AddComponentToEntity(EcsEntityGameObject entityGameObject)
        => entityGameObject.Entity.Replace(Component);
}
