using System.Numerics;
using Engine.Content;
using Engine.Scenes;

namespace Engine.Tests.Content;

// Types that test content names; their short names are unique across the test assembly.

public enum ProbeShape
{
    /// <summary>
    /// The values differ from the positions, so code that mixes the two up shows: Box is second in
    /// the list but has the value 10.
    /// </summary>
    None = 0,
    Box = 10,
    Sphere = 20,
}

/// <summary>
/// Each named value but None has a bit of its own, so a combination stays distinct: Hot with Sweet
/// is 1 + 4 = 5.
/// </summary>
[Flags]
public enum ProbeFlags
{
    None = 0,
    Hot = 1,
    Cold = 2,
    Sweet = 4,
}

public sealed class ProbeItem
{
    public string Name = "";

    public int Price { get; set; }
}

public struct ProbePoint
{
    public int X;
    public int Y;
}

/// <summary>
/// Min and Max are constructor parameters and there is no parameterless constructor, so a reader
/// has to have both at hand before it can create the object. Unit is set afterwards, as an init
/// property.
/// </summary>
public sealed record ProbeRange(int Min, int Max)
{
    public string Unit { get; init; } = "";
}

/// <summary>
/// Being abstract, it can't be created from the type of the field alone; the JSON has to name a
/// subclass through "$type".
/// </summary>
public abstract class ProbeEffect
{
    public float Delay;
}

public sealed class ProbeGlow : ProbeEffect
{
    public float Strength;
}

public sealed class ProbeShake : ProbeEffect
{
    public int Times;
}

/// <summary>A configuration asset.</summary>
public sealed class ProbeSettings
{
    public string Title = "";
    public int Level;
    public List<ProbeEffect> Effects = [];
    /// <summary>
    /// Points from one asset to another, which lets tests build both a chain and a loop.
    /// </summary>
    public ProbeSettings? Next;
    public SceneTemplate? Spawn;
}

/// <summary>A media asset type, made from its file.</summary>
public sealed class ProbeClip : IContentAsset<ProbeClip>
{
    private ProbeClip(int length) => Length = length;

    public int Length { get; }

    /// <summary>
    /// Length is the byte count of the file, so a 48-byte sound gives 48.
    /// </summary>
    public static ProbeClip Load(ContentFile file) => new(file.ReadAllBytes().Length);
}

/// <summary>Holds a field of every kind content can write.</summary>
public sealed class ValueProbe : Component
{
    public int Count;
    public long Big;
    public byte Small;
    public float Speed;
    public double Ratio;
    public string Label = "";
    public bool Flag;
    public ProbeShape Shape;
    public ProbeFlags Flags;
    public Vector2 Size2;
    public Vector3 Size;
    public Vector4 Size4;
    /// <summary>
    /// A default Quaternion is all zeros, which is no rotation, hence the explicit start value.
    /// </summary>
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint;
    public List<int> Numbers = [];
    public string[] Names = [];
    public List<ProbeItem> Items = [];
    public ProbePoint Point;
    public ProbeRange? Range;
    public ProbeEffect? Effect;
    public List<ProbeEffect> Effects = [];
    public Dictionary<ProbeShape, int> Prices = [];
    public int? Maybe;
    public ProbeSettings? Settings;
    public SceneTemplate? Spawn;
    public ProbeClip? Clip;
    public ContentFile? File;

    /// <summary>
    /// Private, so the attribute is what marks it for content. The start value of -1 lets a reader
    /// of Hidden tell an untouched field from one set to 0.
    /// </summary>
    [Serialized]
    private float hidden = -1f;

    public readonly int Fixed;

    public float Hidden => hidden;

    public string Title { get; set; } = "";

    public int ReadOnlyCount { get; } = 0;
}

/// <summary>Links to other objects, and notes whether they were in place when it woke.</summary>
public sealed class LinkProbe : Component
{
    public SceneObject? Target;
    public Transform? TargetTransform;
    public LinkProbe? Peer;
    public ValueProbe? Values;
    public List<LinkProbe> Peers = [];
    public string Tag = "";

    public bool PeerSetAtAwake { get; private set; }

    protected internal override void Awake()
    {
        // Stored at this moment because a later look at Peer couldn't tell whether it was set
        // before or after waking.
        PeerSetAtAwake = Peer != null;
        Note("Awake");
    }

    protected internal override void OnEnable() => Note("OnEnable");

    protected internal override void Start() => Note("Start");

    protected internal override void OnDisable() => Note("OnDisable");

    protected internal override void OnDestroy() => Note("OnDestroy");

    // Lifecycle order goes to the log, which each test captures for itself.
    private void Note(string hook) => Engine.Logging.Log.Info("{0}:{1}", Tag, hook);
}

/// <summary>Takes the authored rect of its object.</summary>
public sealed class RectProbe : Component, IRectLayoutTarget
{
    /// <summary>
    /// Stays null until a layout is applied, which separates "no rect given" from a rect equal to
    /// the default.
    /// </summary>
    public RectLayout? Layout { get; private set; }

    public void ApplyRectLayout(RectLayout layout) => Layout = layout;
}

/// <summary>
/// Shares the short name Twin with the class nested in TwinB, so content that writes "Twin" matches
/// two types. The ambiguity case of the error tests needs both and quotes their full names.
/// </summary>
public static class TwinA
{
    public sealed class Twin : Component
    {
    }
}

public static class TwinB
{
    public sealed class Twin : Component
    {
    }
}

/// <summary>An asset that checks its picks against a list kept in another content file.</summary>
public sealed class CheckedProbe : IContentChecked
{
    public List<string> Picks = [];

    public void CheckContent(ContentCheck check)
    {
        string[] allowed = check.Library.Load<string>("Lists/Allowed").Split(',');
        for (int i = 0; i < Picks.Count; i++)
        {
            if (!allowed.Contains(Picks[i]))
            {
                throw check.Fail($"Picks[{i}]", $"\"{Picks[i]}\" is not in the list");
            }
        }
    }
}
