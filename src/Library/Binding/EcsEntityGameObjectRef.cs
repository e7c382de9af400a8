namespace Library.Binding;

/// <summary>The scene object an entity is bound to; every bound entity carries one.</summary>
public struct EcsEntityGameObjectRef
{
    public EcsEntityGameObject Value;
}
