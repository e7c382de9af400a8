using Engine.Scenes;

namespace Beanstead.Frame;

/// <summary>
/// Hosts timed routines that must outlive the objects that start them. The gameplay world stops all of them
/// when it is torn down.
/// </summary>
public sealed class CoroutineService : Component
{
}
