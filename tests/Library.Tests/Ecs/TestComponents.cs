/*
 * Supplies plain structs as components for the Ecs tests; those without fields act as tags, so
 * only their presence matters.
 */
using Library.Ecs;

namespace Library.Tests.Ecs;

internal struct Health
{
    public int Value;
}

internal struct Speed
{
    public float Value;
}

internal struct Marked
{
}

internal struct Frozen
{
}

internal struct Link
{
    public Entity Target;
}

internal struct Callback
{
    public Action? Action;
}

internal struct Holder
{
    public object? Transform;
    public string? Name;
}

internal struct Request
{
    public int Id;
}

internal struct Event
{
}
