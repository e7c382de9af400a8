namespace Engine.Animation;

/// <summary>
/// Keyframed properties of an object and its children over <see cref="Length"/> seconds, with named events
/// at times. Clips are shared data: never change one after an animator has started using it.
/// </summary>
public sealed class AnimationClip
{
    private ChannelLayout? layout;

    public string Name { get; set; } = "";

    /// <summary>Seconds; 0 for a pose.</summary>
    public float Length { get; set; }

    public bool Loop { get; set; }

    public List<AnimationCurveBinding> Curves { get; set; } = [];

    /// <summary>Events in time order.</summary>
    public List<AnimationEventData> Events { get; set; } = [];

    public override string ToString() => Name;

    /// <summary>The channel layout of this clip alone, for players of a single clip.</summary>
    internal ChannelLayout Layout => layout ??= ChannelLayout.Build([this]);
}

/// <summary>One animated property: the object at <see cref="Path"/> below the animated object ("" for itself).</summary>
public sealed class AnimationCurveBinding
{
    public AnimationCurveBinding()
    {
    }

    public AnimationCurveBinding(string path, AnimatedProperty property, PropertyCurve curve)
    {
        Path = path;
        Property = property;
        Curve = curve;
    }

    /// <summary>Child names joined by "/", such as "Rig/Hips/LegL"; "" is the animated object itself.</summary>
    public string Path { get; set; } = "";

    public AnimatedProperty Property { get; set; }

    public PropertyCurve Curve { get; set; } = new();
}

/// <summary>At <see cref="Time"/> seconds into the clip, handlers on the animated object receive <see cref="Name"/>.</summary>
public sealed record AnimationEventData(float Time, string Name);
