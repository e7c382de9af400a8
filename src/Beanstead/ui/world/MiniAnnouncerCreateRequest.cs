using System.Numerics;

namespace Beanstead.Ui;

/// <summary>On a request entity: show a short text rising from a world position.</summary>
public struct MiniAnnouncerCreateRequest
{
    public Vector3 TargetPosition;
    public string Value;

    /// <summary>Seconds to show it; 0 for the announcer's own time.</summary>
    public float CustomTime;
}
