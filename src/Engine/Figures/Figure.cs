using System.Numerics;
using Engine.Animation;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Figures;

/// <summary>
/// Names of a figure's child objects, as clips address them. Pivots (the rig, hips, legs, torso, arms, head)
/// sit at joints and carry no shape, so clips rotate them and never need the look's sizes; shaped parts hang
/// below them.
/// </summary>
public static class FigureParts
{
    public const string Rig = "Rig";
    public const string Hips = "Rig/Hips";
    public const string LegL = "Rig/Hips/LegL";
    public const string LegR = "Rig/Hips/LegR";
    public const string KneeL = "Rig/Hips/LegL/Knee";
    public const string KneeR = "Rig/Hips/LegR/Knee";
    public const string Torso = "Rig/Hips/Torso";
    public const string ArmL = "Rig/Hips/Torso/ArmL";
    public const string ArmR = "Rig/Hips/Torso/ArmR";
    public const string Head = "Rig/Hips/Torso/Head";
    public const string CarryAnchor = "Rig/Hips/Torso/CarryAnchor";

    /// <summary>Every object path below the figure, parents before children.</summary>
    public static readonly IReadOnlyList<string> All =
    [
        Rig, Hips,
        LegL, LegL + "/Leg", KneeL, KneeL + "/Shin", KneeL + "/Shoe",
        LegR, LegR + "/Leg", KneeR, KneeR + "/Shin", KneeR + "/Shoe",
        Torso, Torso + "/Body", Torso + "/Apron",
        ArmL, ArmL + "/Sleeve", ArmL + "/Hand",
        ArmR, ArmR + "/Sleeve", ArmR + "/Hand",
        Head, Head + "/Face", Head + "/EyeL", Head + "/EyeR",
        Head + "/Hair", Head + "/HairBack", Head + "/HairBun",
        Head + "/HatCrown", Head + "/HatBrim",
        CarryAnchor,
    ];
}

/// <summary>
/// A person made of primitives: legs, body, arms, hands, head with eyes, hair, hat and apron, built as child
/// objects with <see cref="FigurePart"/> shapes, and a <see cref="CarryAnchor"/> in front of the chest where a
/// carried stack goes. Feet stand on the object's origin, facing +z. Setting <see cref="LookPath"/> (or
/// <see cref="Look"/>) swaps the look in place: the same objects are resized and recoloured, so whatever hangs
/// on the carry anchor stays, and an <see cref="Animator"/> on the same object is rebound. Each part draws
/// through its own mesh renderer, and the figure gets a blob shadow at its feet unless it already has one.
/// </summary>
public sealed class Figure : Component
{
    private readonly Dictionary<string, Transform> parts = [];
    private string? lookPath;
    private FigureLook? look;
    private bool built;

    /// <summary>Resources path of a look, such as "Figures/Barista", loaded through the <see cref="FigureLibrary"/>.</summary>
    public string? LookPath
    {
        get => lookPath;
        set
        {
            lookPath = value;
            if (built && !string.IsNullOrEmpty(value))
            {
                ApplyLook(Load(value) ?? look ?? new FigureLook());
            }
        }
    }

    /// <summary>The look shown; a default look until one is set.</summary>
    public FigureLook? Look
    {
        get => look;
        set
        {
            look = value;
            if (built && value != null)
            {
                ApplyLook(value);
            }
        }
    }

    public Transform CarryAnchor
    {
        get
        {
            Build();
            return parts[FigureParts.CarryAnchor];
        }
    }

    /// <summary>Called after a look was put on.</summary>
    public event Action<Figure>? LookChanged;

    /// <summary>A part by its path below the figure (see <see cref="FigureParts"/>), or null.</summary>
    public Transform? FindPart(string path)
    {
        Build();
        return parts.TryGetValue(path, out Transform? part) ? part : null;
    }

    protected internal override void Awake() => Build();

    private void Build()
    {
        if (built || SceneObject == null)
        {
            return;
        }

        built = true;
        foreach (string path in FigureParts.All)
        {
            int slash = path.LastIndexOf('/');
            Transform parent = slash < 0 ? Transform : parts[path[..slash]];
            string name = path[(slash + 1)..];
            Transform part = parent.FindChild(name) ?? Runtime.CreateObject(name, parent).Transform;
            parts[path] = part;
        }

        // Carried stacks come and go on the anchor: its list of children is made once, with room for a stack.
        parts[FigureParts.CarryAnchor].ReserveChildren(16);

        FigureLook chosen = look ?? (string.IsNullOrEmpty(lookPath) ? null : Load(lookPath)) ?? new FigureLook();
        ApplyLook(chosen);

        // A soft disc on the floor grounds the figure where its real shadow falls off to one side.
        if (GetComponent<BlobShadow>() == null)
        {
            BlobShadow blob = AddComponent<BlobShadow>();
            blob.Radius = MathF.Max(chosen.TorsoWidth, chosen.LegWidth * 3f) * chosen.Scale * 0.9f;
            blob.Opacity = 0.35f;
        }
    }

    private FigureLook? Load(string path)
    {
        FigureLibrary? library = Runtime.TryGetModule<FigureLibrary>();
        if (library == null)
        {
            Log.Error("Figure {0} can't load look {1}: no figure library is set up", SceneObject.Path, path);
            return null;
        }

        try
        {
            return library.LoadLook(path);
        }
        catch (Exception exception) when (exception is IOException or InvalidDataException or ArgumentException)
        {
            Log.Error("Figure {0} can't load look {1}: {2}", SceneObject.Path, path, exception.Message);
            return null;
        }
    }

    private void ApplyLook(FigureLook l)
    {
        look = l;
        float s = l.Scale;
        float legLength = l.LegLength * s;
        float legWidth = l.LegWidth * s;
        float torsoWidth = l.TorsoWidth * s;
        float torsoHeight = l.TorsoHeight * s;
        float torsoDepth = l.TorsoDepth * s;
        float head = l.HeadSize * s;
        float armLength = l.ArmLength * s;
        float armWidth = l.ArmWidth * s;
        float hand = l.HandSize * s;
        float shoe = legWidth * 0.55f;
        float neck = 0.04f * s;
        float headCentre = neck + (head / 2f);

        Pivot(FigureParts.Rig, Vector3.Zero);
        Pivot(FigureParts.Hips, new Vector3(0f, legLength, 0f));
        // The knee halves the leg; thigh and shin each reach half a leg's width past it, so a bent knee stays closed.
        float thigh = legLength * 0.5f;
        float shin = legLength - thigh - shoe;
        float overlap = legWidth * 0.5f;
        foreach (Leg leg in Legs)
        {
            Pivot(leg.Pivot, new Vector3(leg.Side * torsoWidth * 0.24f, 0f, 0f));
            Shape(leg.Thigh, FigureShape.Box, new Vector3(0f, -(thigh + overlap) / 2f, 0f), new Vector3(legWidth, thigh + overlap, legWidth * 1.05f), l.TrousersColor);
            Pivot(leg.Knee, new Vector3(0f, -thigh, 0f));
            Shape(leg.Shin, FigureShape.Box, new Vector3(0f, (overlap - shin) / 2f, 0f), new Vector3(legWidth * 0.98f, shin + overlap, legWidth), l.TrousersColor);
            Shape(leg.Shoe, FigureShape.Box, new Vector3(0f, -(legLength - thigh) + (shoe / 2f), legWidth * 0.3f), new Vector3(legWidth * 1.1f, shoe, legWidth * 1.7f), l.ShoesColor);
        }

        Pivot(FigureParts.Torso, Vector3.Zero);
        Shape(TorsoBody, FigureShape.Box, new Vector3(0f, torsoHeight / 2f, 0f), new Vector3(torsoWidth, torsoHeight, torsoDepth), l.ShirtColor);
        float apronTop = torsoHeight * 0.72f;
        float apronBottom = legLength * 0.22f;
        Shape(TorsoApron, FigureShape.Box, new Vector3(0f, (apronTop - apronBottom) / 2f, (torsoDepth / 2f) + (0.011f * s)), new Vector3(torsoWidth * 0.84f, apronTop + apronBottom, 0.02f * s), l.ApronColor, l.Apron);
        foreach (Limb arm in Arms)
        {
            Pivot(arm.Pivot, new Vector3(arm.Side * ((torsoWidth / 2f) + (armWidth / 2f)), torsoHeight - (armWidth * 0.55f), 0f));
            Shape(arm.Upper, FigureShape.Box, new Vector3(0f, -armLength / 2f, 0f), new Vector3(armWidth, armLength, armWidth), l.ShirtColor);
            Shape(arm.Lower, FigureShape.Sphere, new Vector3(0f, -armLength - (hand * 0.3f), 0f), new Vector3(hand), l.SkinColor);
        }

        Pivot(FigureParts.Head, new Vector3(0f, torsoHeight, 0f));
        Shape(HeadFace, FigureShape.Sphere, new Vector3(0f, headCentre, 0f), new Vector3(head, head * 1.02f, head), l.SkinColor);
        Vector3 eye = new(head * 0.1f, head * 0.12f, head * 0.06f);
        Shape(HeadEyeL, FigureShape.Sphere, new Vector3(-head * 0.17f, headCentre + (head * 0.05f), head * 0.47f), eye, l.EyeColor);
        Shape(HeadEyeR, FigureShape.Sphere, new Vector3(head * 0.17f, headCentre + (head * 0.05f), head * 0.47f), eye, l.EyeColor);

        bool hair = l.HairStyle != HairStyle.None;
        if (l.HairStyle == HairStyle.Curly)
        {
            // Pushed back and up so the curls frame the face instead of covering the eyes.
            Shape(HeadHair, FigureShape.Sphere, new Vector3(0f, headCentre + (head * 0.22f), -head * 0.12f), new Vector3(head * 1.25f, head * 0.85f, head * 1.1f), l.HairColor);
        }
        else
        {
            Shape(HeadHair, FigureShape.Sphere, new Vector3(0f, headCentre + (head * 0.2f), -head * 0.03f), new Vector3(head * 1.06f, head * 0.62f, head * 1.06f), l.HairColor, hair);
        }

        Shape(HeadHairBack, FigureShape.Box, new Vector3(0f, headCentre - (head * 0.12f), -head * 0.36f), new Vector3(head * 0.96f, head * 0.95f, head * 0.34f), l.HairColor, l.HairStyle == HairStyle.Long);
        Shape(HeadHairBun, FigureShape.Sphere, new Vector3(0f, headCentre + (head * 0.5f), -head * 0.3f), new Vector3(head * 0.4f), l.HairColor, l.HairStyle == HairStyle.Bun);

        switch (l.HatStyle)
        {
            case HatStyle.Cap:
                Shape(HeadHatCrown, FigureShape.Sphere, new Vector3(0f, headCentre + (head * 0.3f), 0f), new Vector3(head * 1.1f, head * 0.5f, head * 1.1f), l.HatColor);
                Shape(HeadHatBrim, FigureShape.Box, new Vector3(0f, headCentre + (head * 0.2f), head * 0.55f), new Vector3(head * 0.78f, head * 0.05f, head * 0.48f), l.HatColor);
                break;
            case HatStyle.Beanie:
                Shape(HeadHatCrown, FigureShape.Sphere, new Vector3(0f, headCentre + (head * 0.3f), -head * 0.01f), new Vector3(head * 1.12f, head * 0.7f, head * 1.12f), l.HatColor);
                Shape(HeadHatBrim, FigureShape.Cylinder, new Vector3(0f, headCentre + (head * 0.12f), 0f), new Vector3(head * 1.1f, head * 0.14f, head * 1.1f), l.HatColor);
                break;
            case HatStyle.Bowler:
                Shape(HeadHatCrown, FigureShape.Cylinder, new Vector3(0f, headCentre + (head * 0.62f), 0f), new Vector3(head * 0.72f, head * 0.42f, head * 0.72f), l.HatColor);
                Shape(HeadHatBrim, FigureShape.Cylinder, new Vector3(0f, headCentre + (head * 0.42f), 0f), new Vector3(head * 1.25f, head * 0.04f, head * 1.25f), l.HatColor);
                break;
            default:
                Shape(HeadHatCrown, FigureShape.Sphere, Vector3.Zero, Vector3.One, l.HatColor, false);
                Shape(HeadHatBrim, FigureShape.Box, Vector3.Zero, Vector3.One, l.HatColor, false);
                break;
        }

        // Far enough forward that a carried stack stands between the hands of the carrying clips.
        Pivot(FigureParts.CarryAnchor, new Vector3(0f, torsoHeight * 0.42f, (torsoDepth / 2f) + (0.22f * s)));

        // The rest pose is in place: let an animator take it as its base.
        GetComponent<Animator>()?.Rebind();
        LookChanged?.Invoke(this);
    }

    // The parts' paths, joined once: putting a look on a pooled customer builds no strings.
    private const string TorsoBody = FigureParts.Torso + "/Body";
    private const string TorsoApron = FigureParts.Torso + "/Apron";
    private const string HeadFace = FigureParts.Head + "/Face";
    private const string HeadEyeL = FigureParts.Head + "/EyeL";
    private const string HeadEyeR = FigureParts.Head + "/EyeR";
    private const string HeadHair = FigureParts.Head + "/Hair";
    private const string HeadHairBack = FigureParts.Head + "/HairBack";
    private const string HeadHairBun = FigureParts.Head + "/HairBun";
    private const string HeadHatCrown = FigureParts.Head + "/HatCrown";
    private const string HeadHatBrim = FigureParts.Head + "/HatBrim";

    private static readonly Leg[] Legs =
    [
        new(FigureParts.LegL, FigureParts.LegL + "/Leg", FigureParts.KneeL, FigureParts.KneeL + "/Shin", FigureParts.KneeL + "/Shoe", -1f),
        new(FigureParts.LegR, FigureParts.LegR + "/Leg", FigureParts.KneeR, FigureParts.KneeR + "/Shin", FigureParts.KneeR + "/Shoe", 1f),
    ];

    private static readonly Limb[] Arms =
    [
        new(FigureParts.ArmL, FigureParts.ArmL + "/Sleeve", FigureParts.ArmL + "/Hand", -1f),
        new(FigureParts.ArmR, FigureParts.ArmR + "/Sleeve", FigureParts.ArmR + "/Hand", 1f),
    ];

    private void Pivot(string path, Vector3 position)
    {
        Transform t = parts[path];
        t.SetLocalPose(position, Quaternion.Identity);
        t.LocalScale = Vector3.One;
    }

    private void Shape(string path, FigureShape shape, Vector3 position, Vector3 size, Color color, bool visible = true)
    {
        Transform t = parts[path];
        t.SetLocalPose(position, Quaternion.Identity);
        t.LocalScale = Vector3.One;
        FigurePart part = t.SceneObject.GetComponent<FigurePart>() ?? t.SceneObject.AddComponent<FigurePart>();
        part.Shape = shape;
        part.Size = size;
        part.Color = color;
        t.SceneObject.SetActive(visible);
    }

    private readonly record struct Limb(string Pivot, string Upper, string Lower, float Side);

    private readonly record struct Leg(string Pivot, string Thigh, string Knee, string Shin, string Shoe, float Side);
}
