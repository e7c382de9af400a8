namespace Engine.Content;

/// <summary>Lets content files set a non-public field or property (the game's editor-set fields are camelCase privates).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SerializedAttribute : Attribute
{
}
