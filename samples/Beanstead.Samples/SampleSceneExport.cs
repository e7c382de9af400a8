/*
 * Builds the JSON text in one recursive pass: ToJson opens the outer object and hands each root to
 * WriteObject, which writes the object's own fields, its components and then its children by
 * calling itself. Transform and component values equal to their defaults are left out. Component
 * finds its fields by reflection, comparing with a new instance of the same type, and Value picks
 * the JSON form of each. Floating-point numbers go through Round and the invariant culture, so the
 * text does not vary with the machine's locale. Nothing is written to disk; the caller gets a
 * string.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Engine;
using Engine.Animation;
using Engine.Figures;
using Engine.Physics;
using Engine.Scenes;

namespace Beanstead.Samples;

/// <summary>
/// Writes a scene built in code as a scene file, so code-built samples and their content files stay the
/// same scene. Fields are the components' public settable properties that differ from a new instance,
/// leaving out those that only mirror other fields or the running simulation.
/// </summary>
public static class SampleSceneExport
{
    /// <summary>
    /// Keyed by exact runtime type and property name; Component skips these pairs before reading a
    /// value. A new property that mirrors other state needs an entry here, or it is exported once
    /// it differs from the default.
    /// </summary>
    private static readonly HashSet<(Type, string)> Derived =
    [
        // Loaded from the path beside them.
        (typeof(Figure), nameof(Figure.Look)),
        (typeof(Animator), nameof(Animator.Controller)),

        // The colour's alpha.
        (typeof(FigurePart), nameof(FigurePart.Alpha)),

        // Simulation state, taken from the transform when the body starts.
        (typeof(Rigidbody), nameof(Rigidbody.Position)),
        (typeof(Rigidbody), nameof(Rigidbody.Rotation)),
        (typeof(Rigidbody), nameof(Rigidbody.Velocity)),
        (typeof(Rigidbody), nameof(Rigidbody.AngularVelocity)),
    ];

    public static string ToJson(Scene scene)
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"objects\": [");
        IReadOnlyList<SceneObject> roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            sb.Append(i == 0 ? "\n" : ",\n");
            WriteObject(sb, roots[i], 2);
        }

        sb.Append("\n  ]\n}\n");
        return sb.ToString();
    }

    private static void WriteObject(StringBuilder sb, SceneObject o, int depth)
    {
        string pad = new(' ', depth * 2);
        string inner = new(' ', (depth + 1) * 2);
        // Entries are collected first and joined at the end, so the commas come out right
        // whichever optional ones are missing.
        var fields = new List<string>();
        if (o.ContentId != null)
        {
            fields.Add($"\"id\": {Quote(o.ContentId)}");
        }

        fields.Add($"\"name\": {Quote(o.Name)}");
        if (!o.ActiveSelf)
        {
            fields.Add("\"active\": false");
        }

        Transform t = o.Transform;
        if (t.LocalPosition != Vector3.Zero)
        {
            fields.Add($"\"position\": {Vector(t.LocalPosition)}");
        }

        Vector3 euler = t.LocalEulerAngles;
        // Angles above 180 turn negative, so 350 is written as -10. The rounded test below then
        // keeps drift such as 0.00001 from adding a rotation.
        euler = new Vector3(Signed(euler.X), Signed(euler.Y), Signed(euler.Z));
        if (Round(euler.X) != 0 || Round(euler.Y) != 0 || Round(euler.Z) != 0)
        {
            fields.Add($"\"rotation\": {Vector(euler)}");
        }

        if (t.LocalScale != Vector3.One)
        {
            fields.Add($"\"scale\": {Vector(t.LocalScale)}");
        }

        if (o.Components.Count > 0)
        {
            var list = new StringBuilder("\"components\": [");
            for (int i = 0; i < o.Components.Count; i++)
            {
                list.Append(i == 0 ? "\n" : ",\n").Append(inner).Append("  ").Append(Component(o.Components[i]));
            }

            list.Append('\n').Append(inner).Append(']');
            fields.Add(list.ToString());
        }

        if (t.ChildCount > 0)
        {
            var list = new StringBuilder("\"children\": [");
            for (int i = 0; i < t.ChildCount; i++)
            {
                list.Append(i == 0 ? "\n" : ",\n");
                // The array has its own buffer because it becomes a single entry in fields. Depth
                // grows by two: one level for the array, one for the objects in it.
                WriteObject(list, t.GetChild(i).SceneObject, depth + 2);
            }

            list.Append('\n').Append(inner).Append(']');
            fields.Add(list.ToString());
        }

        sb.Append(pad).Append("{\n");
        for (int i = 0; i < fields.Count; i++)
        {
            sb.Append(inner).Append(fields[i]).Append(i + 1 < fields.Count ? ",\n" : "\n");
        }

        sb.Append(pad).Append('}');
    }

    private static string Component(Component component)
    {
        Type type = component.GetType();
        // Throws if the type has no public parameterless constructor. This instance is attached to
        // no scene object, so the getters read below must work without one.
        object fresh = Activator.CreateInstance(type)!;
        var fields = new List<string>();
        // DeclaredOnly leaves out inherited properties, so a component derived from another
        // exports just those it declares itself.
        foreach (PropertyInfo p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
        {
            if (p.GetMethod is not { IsPublic: true } || p.SetMethod is not { IsPublic: true } || Derived.Contains((type, p.Name)))
            {
                continue;
            }

            object? value = p.GetValue(component);
            if (Equals(value, p.GetValue(fresh)))
            {
                continue;
            }

            fields.Add($"{Quote(p.Name)}: {Value(value)}");
        }

        string body = fields.Count == 0 ? "" : $", \"fields\": {{ {string.Join(", ", fields)} }}";
        return $"{{ \"type\": {Quote(type.Name)}{body} }}";
    }

    /// <summary>
    /// An unlisted type throws and stops the export instead of silently losing the field. Doubles
    /// are narrowed to float first.
    /// </summary>
    private static string Value(object? value) => value switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        string s => Quote(s),
        float f => Number(f),
        double d => Number((float)d),
        int i => i.ToString(CultureInfo.InvariantCulture),
        Enum e => Quote(e.ToString()),
        Vector3 v => Vector(v),
        Vector2 v => $"[{Number(v.X)}, {Number(v.Y)}]",
        Color c => Quote(c.A >= 1f ? c.ToHex()[..7] : c.ToHex()),
        _ => throw new NotSupportedException($"No scene-file form for {value.GetType().Name}"),
    };

    private static string Vector(Vector3 v) => $"[{Number(v.X)}, {Number(v.Y)}, {Number(v.Z)}]";

    private static string Number(float f) => Round(f).ToString("0.####", CultureInfo.InvariantCulture);

    private static double Round(float f)
    {
        double r = Math.Round((double)f, 4);
        // Negative zero equals 0, so it becomes plain 0 here; -0.00001 would otherwise print as
        // "-0".
        return r == 0 ? 0 : r;
    }

    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    private static string Quote(string s) => System.Text.Json.JsonSerializer.Serialize(s);
}
