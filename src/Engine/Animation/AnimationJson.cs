/*
 * Turns JSON text into an AnimationClip or an AnimatorController, checking ranges and order while
 * it reads. Both parse methods wrap the document's root in a JsonFieldReader, then walk the arrays
 * with a new reader per item, which carries the source and a path such as states[2] for error
 * messages. Controllers get their clips through a callback, so file access and caching stay with
 * the caller. No state is kept between calls.
 */
using System.Globalization;
using System.Text.Json;

namespace Engine.Animation;

/// <summary>
/// Reads clip files (<c>*.clip.json</c>) and controller files (<c>*.controller.json</c>); the formats are
/// described in docs/animation-figures-audio.md. Errors name the file and the field.
/// </summary>
public static class AnimationJson
{
    public const string ClipExtension = ".clip.json";
    public const string ControllerExtension = ".controller.json";

    /// <summary>Parses a clip; <paramref name="defaultName"/> names it when the file has no "name".</summary>
    public static AnimationClip ParseClip(string json, string source, string defaultName)
    {
        using JsonDocument document = JsonFieldReader.Parse(json, source);
        // The clip must be fully built before the document is disposed on return, as its elements
        // can't be read after that.
        return ReadClip(new JsonFieldReader(document.RootElement, source, ""), defaultName);
    }

    /// <summary>Parses a controller; <paramref name="loadClip"/> turns a state's clip path into the clip.</summary>
    public static AnimatorController ParseController(string json, string source, string defaultName, Func<string, AnimationClip> loadClip)
    {
        using JsonDocument document = JsonFieldReader.Parse(json, source);
        var root = new JsonFieldReader(document.RootElement, source, "");
        var controller = new AnimatorController
        {
            Name = root.TryString("name") ?? defaultName,
            DefaultState = root.TryString("defaultState"),
        };

        int i = 0;
        foreach (JsonElement item in root.Array("parameters"))
        {
            var p = new JsonFieldReader(item, source, Index("parameters", i++));
            // Animator seeds its values from DefaultValue for Float parameters only, and keeps a
            // value that was set earlier.
            controller.Parameters.Add(new AnimatorParameter
            {
                Name = p.String("name"),
                Type = p.Enum("type", AnimatorParameterType.Float),
                DefaultValue = p.Float("default", 0f),
            });
            p.Finish();
        }

        // Restarts the count so that states are numbered from 0 in error paths too.
        i = 0;
        foreach (JsonElement item in root.Array("states"))
        {
            var s = new JsonFieldReader(item, source, Index("states", i++));
            // The offset is a fraction of the clip's length, not seconds: 0.25 on a 2 s clip
            // starts sampling at 0.5 s. The named parameter's value is added to it.
            var state = new AnimatorState
            {
                Name = s.String("name"),
                Speed = s.Float("speed", 1f),
                CycleOffset = s.Float("cycleOffset", 0f),
                CycleOffsetParameter = s.TryString("cycleOffsetParameter"),
            };

            string? clipPath = s.TryString("clip");
            // A state may do without a clip; Animator then takes its length as 0 and reports a
            // normalized time of 1.
            if (clipPath != null)
            {
                try
                {
                    // A missing file arrives here as FileNotFoundException, which is an
                    // IOException, so it is rethrown against this state's "clip" field. Exception
                    // types outside the filter pass through unchanged.
                    state.Clip = loadClip(clipPath);
                }
                catch (Exception exception) when (exception is IOException or InvalidDataException or ArgumentException)
                {
                    throw s.Fail(s.FieldPath("clip"), $"can't load \"{clipPath}\": {exception.Message}");
                }
            }

            // File order is kept and matters: Animator takes the first transition whose conditions
            // hold.
            ReadTransitions(s, "transitions", state.Transitions);
            s.Finish();
            controller.States.Add(state);
        }

        ReadTransitions(root, "anyStateTransitions", controller.AnyStateTransitions);
        root.Finish();
        try
        {
            // Waits until all states and transitions are in, since a "to" may name a state further
            // down the file. The controller is not told its source, so the catch adds it to the
            // message.
            controller.Validate();
        }
        catch (InvalidDataException exception)
        {
            throw new InvalidDataException($"{source}: {exception.Message}", exception);
        }

        return controller;
    }

    /// <summary>
    /// Reads the length before curves and events, because their times are checked against it.
    /// </summary>
    private static AnimationClip ReadClip(JsonFieldReader root, string defaultName)
    {
        var clip = new AnimationClip
        {
            Name = root.TryString("name") ?? defaultName,
            Length = root.Float("length"),
            Loop = root.Bool("loop", false),
        };
        if (clip.Length < 0f)
        {
            throw root.Fail("length", "must not be negative");
        }

        int i = 0;
        foreach (JsonElement item in root.Array("curves"))
        {
            string path = Index("curves", i++);
            var c = new JsonFieldReader(item, root.Source, path);
            string propertyName = c.String("property");
            // Case is ignored, so "localscale.X" matches "LocalScale.x".
            if (!AnimatedProperties.TryParse(propertyName, out AnimatedProperty property))
            {
                throw c.Fail(c.FieldPath("property"), $"\"{propertyName}\" is not one of {string.Join(", ", AnimatedProperties.Names)}");
            }

            // Active is a flag that is on above 0.5, so a smooth curve from 0 to 1 would switch it
            // somewhere between the keys; stepping switches it at a key.
            var curve = new PropertyCurve
            {
                Interpolation = c.Enum("interpolation", property == AnimatedProperty.Active ? CurveInterpolation.Step : CurveInterpolation.Smooth),
            };
            curve.Keys = ReadKeys(c, clip.Length);
            clip.Curves.Add(new AnimationCurveBinding(c.TryString("path") ?? "", property, curve));
            c.Finish();
        }

        i = 0;
        foreach (JsonElement item in root.Array("events"))
        {
            var e = new JsonFieldReader(item, root.Source, Index("events", i++));
            float time = e.Float("time");
            string name = e.String("name");
            // The small margin absorbs rounding in the file: for a 0.5 s clip, 0.50005 passes and
            // 0.51 fails.
            if (time < 0f || time > clip.Length + 1e-4f)
            {
                throw e.Fail(e.FieldPath("time"), $"{time.ToString(CultureInfo.InvariantCulture)} is outside the clip (0 to {clip.Length.ToString(CultureInfo.InvariantCulture)})");
            }

            if (name.Length == 0)
            {
                throw e.Fail(e.FieldPath("name"), "must not be empty");
            }

            clip.Events.Add(new AnimationEventData(time, name));
            e.Finish();
        }

        // The file may list events in any order, but AnimationClip.Events promises time order.
        // List.Sort is not stable, so events with equal times may change places.
        clip.Events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        root.Finish();
        return clip;
    }

    /// <summary>
    /// Returns at least one key, with strictly increasing times that lie within the clip, give or
    /// take the same margin as for events.
    /// </summary>
    private static CurveKey[] ReadKeys(JsonFieldReader curve, float length)
    {
        var keys = new List<CurveKey>();
        int i = 0;
        foreach (JsonElement item in curve.Array("keys"))
        {
            string path = curve.FieldPath(Index("keys", i++));
            // The kind is tested first because GetArrayLength throws on anything but an array.
            // Three numbers are refused: tangents come as a pair or not at all.
            if (item.ValueKind != JsonValueKind.Array || item.GetArrayLength() is not (2 or 4))
            {
                throw curve.Fail(path, "expected [time, value] or [time, value, inTangent, outTangent]");
            }

            float[] v = curve.ReadFloats(item, path);
            if (v[0] < 0f || v[0] > length + 1e-4f)
            {
                throw curve.Fail(path, $"time {v[0].ToString(CultureInfo.InvariantCulture)} is outside the clip (0 to {length.ToString(CultureInfo.InvariantCulture)})");
            }

            // Equal times fail as well: 0, 0.2, 0.2 is rejected at the third key.
            if (keys.Count > 0 && !(v[0] > keys[^1].Time))
            {
                throw curve.Fail(path, "key times must increase");
            }

            keys.Add(v.Length == 4 ? new CurveKey(v[0], v[1], v[2], v[3]) : new CurveKey(v[0], v[1]));
        }

        if (keys.Count == 0)
        {
            throw curve.Fail(curve.FieldPath("keys"), "needs at least one key");
        }

        return [.. keys];
    }

    /// <summary>
    /// Serves both a state's own list and the root's any-state list; the owner's path goes into
    /// each item's path, so errors show which list is meant.
    /// </summary>
    private static void ReadTransitions(JsonFieldReader owner, string key, List<AnimatorTransition> into)
    {
        int i = 0;
        foreach (JsonElement item in owner.Array(key))
        {
            var t = new JsonFieldReader(item, owner.Source, owner.FieldPath(Index(key, i++)));
            // NaN stands for "no exit time", which Animator tests with IsNaN; 0 could not, being a
            // valid exit time. A duration of 0 switches at once, without a blend.
            var transition = new AnimatorTransition
            {
                To = t.String("to"),
                Trigger = t.TryString("trigger"),
                ExitTime = t.Float("exitTime", float.NaN),
                Duration = t.Float("duration", 0f),
            };
            if (transition.Duration < 0f)
            {
                throw t.Fail(t.FieldPath("duration"), "must not be negative");
            }

            into.Add(transition);
            t.Finish();
        }
    }

    private static string Index(string key, int i) => key + "[" + i.ToString(CultureInfo.InvariantCulture) + "]";
}
