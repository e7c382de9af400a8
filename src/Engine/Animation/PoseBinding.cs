/*
 * Turns weighted animation clips into property writes on a scene object and its descendants.
 * ChannelLayout.Build numbers the animated floats as channels and groups them into slots, and a
 * PoseBinding sizes its per-object buffers from that layout. Bind comes first, because it resolves
 * the targets and records the rest values that Apply falls back on. Each frame then runs Begin,
 * one Accumulate per weighted clip (plus AccumulateFrozen during a cut-short fade), and Apply,
 * which normalises the sums and writes the slots. Freeze copies the last applied output so that a
 * later fade can start from it.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Scenes;
using Engine.Tweening;

namespace Engine.Animation;

/// <summary>
/// The distinct (path, property) channels that a set of clips animates, grouped into slots that are written
/// together (a transform's local position, a renderer's colour...). Built once per controller or clip and
/// shared by every object playing it.
/// </summary>
internal sealed class ChannelLayout
{
    /// <summary>
    /// Keyed by clip identity, so two clip objects with equal content get separate entries. Each
    /// map is as long as the clip's curve list was at build time; curves added later are not
    /// played, and removing some makes Accumulate index past the list.
    /// </summary>
    private readonly Dictionary<AnimationClip, int[]> clipChannels = new(ReferenceEqualityComparer.Instance);

    private ChannelLayout()
    {
    }

    /// <summary>
    /// Channels are numbered from 0 without gaps, so this is also the length of each per-channel
    /// buffer in PoseBinding.
    /// </summary>
    public int ChannelCount { get; private set; }

    public SlotInfo[] Slots { get; private set; } = [];

    public static ChannelLayout Build(IEnumerable<AnimationClip> clips)
    {
        var layout = new ChannelLayout();
        var channelIndex = new Dictionary<(string, AnimatedProperty), int>();
        var slotIndex = new Dictionary<(string, PropertyGroup), int>();
        var slots = new List<SlotInfo>();
        foreach (AnimationClip clip in clips)
        {
            // The same clip may be listed more than once, for instance when several states play
            // it; one map serves them all.
            if (layout.clipChannels.ContainsKey(clip))
            {
                continue;
            }

            var map = new int[clip.Curves.Count];
            for (int i = 0; i < clip.Curves.Count; i++)
            {
                AnimationCurveBinding binding = clip.Curves[i];
                // A null path means the same as an empty one, the root object itself, so both must
                // produce the same key.
                string path = binding.Path ?? "";
                // Clips that animate the same property at the same path share a channel, which is
                // what lets them blend. If clip A animates x and y of one position and clip B only
                // y, A maps to [0, 1], B to [1], and the slot's Channels are [0, 1, -1, -1].
                if (!channelIndex.TryGetValue((path, binding.Property), out int channel))
                {
                    PropertyGroup group = AnimatedProperties.GroupOf(binding.Property);
                    if (!slotIndex.TryGetValue((path, group), out int slot))
                    {
                        slot = slots.Count;
                        slotIndex[(path, group)] = slot;
                        slots.Add(new SlotInfo(path, group));
                    }

                    channel = layout.ChannelCount++;
                    channelIndex[(path, binding.Property)] = channel;
                    // The slot stores the channel at its component's place, so Apply can assemble
                    // the vector without looking at properties again.
                    slots[slot].Channels[AnimatedProperties.ComponentOf(binding.Property)] = channel;
                }

                map[i] = channel;
            }

            layout.clipChannels[clip] = map;
        }

        layout.Slots = [.. slots];
        return layout;
    }

    /// <summary>For each curve of the clip, its channel.</summary>
    public int[] ChannelsOf(AnimationClip clip) => clipChannels[clip];

    internal sealed class SlotInfo(string path, PropertyGroup group)
    {
        public string Path { get; } = path;

        public PropertyGroup Group { get; } = group;

        /// <summary>Channel per component (x, y, z or r, g, b, a); -1 when no clip animates it.</summary>
        public int[] Channels { get; } = [-1, -1, -1, -1];
    }
}

/// <summary>
/// One object's binding of a layout: the targets of each slot, their rest values, and the buffers that
/// weighted clips accumulate into before the pose is written. Allocates only when binding.
/// </summary>
internal sealed class PoseBinding
{
    private readonly ChannelLayout layout;
    private readonly Target[] targets;
    /// <summary>
    /// Rest pose by slot, as whole vectors; the rest array below holds the same values by channel,
    /// for blending.
    /// </summary>
    private readonly Vector4[] slotRest;
    /// <summary>
    /// Meaningful only where written is true: Bind resets the flags and leaves these old vectors in
    /// place.
    /// </summary>
    private readonly Vector4[] lastWritten;
    private readonly bool[] written;
    private readonly float[] rest;
    /// <summary>
    /// Weighted sums for the current frame; together with weights they give the blended value in
    /// Apply.
    /// </summary>
    private readonly float[] values;
    private readonly float[] weights;
    /// <summary>
    /// Survives from frame to frame, unlike values and weights, because Freeze needs the last pose.
    /// </summary>
    private readonly float[] output;
    private readonly float[] frozen;

    public PoseBinding(ChannelLayout layout)
    {
        this.layout = layout;
        int slots = layout.Slots.Length;
        int channels = layout.ChannelCount;
        targets = new Target[slots];
        slotRest = new Vector4[slots];
        lastWritten = new Vector4[slots];
        written = new bool[slots];
        rest = new float[channels];
        values = new float[channels];
        weights = new float[channels];
        output = new float[channels];
        frozen = new float[channels];
    }

    public ChannelLayout Layout => layout;

    /// <summary>True once a pose has been written since binding.</summary>
    public bool HasOutput { get; private set; }

    /// <summary>Finds every slot's target below <paramref name="root"/> and takes its current values as the rest pose.</summary>
    public void Bind(SceneObject root)
    {
        ChannelLayout.SlotInfo[] slots = layout.Slots;
        for (int s = 0; s < slots.Length; s++)
        {
            ChannelLayout.SlotInfo slot = slots[s];
            targets[s] = Resolve(root, slot);
            written[s] = false;
            // An unresolved slot gets a zero rest value, which reaches no object because Apply
            // skips unbound targets.
            slotRest[s] = targets[s].IsBound ? Read(targets[s], slot.Group) : Vector4.Zero;
            for (int c = 0; c < 4; c++)
            {
                int channel = slot.Channels[c];
                if (channel >= 0)
                {
                    rest[channel] = slotRest[s][c];
                    // Starting the output at the rest pose means a Freeze before the first Apply
                    // captures the rest pose and not zeros.
                    output[channel] = rest[channel];
                }
            }
        }

        HasOutput = false;
    }

    /// <summary>
    /// Must run before a frame's first Accumulate, otherwise the previous frame's sums leak into
    /// the new pose.
    /// </summary>
    public void Begin()
    {
        Array.Clear(values);
        Array.Clear(weights);
    }

    /// <summary>
    /// The channels must be the map this binding's layout holds for this same clip, since curve i
    /// feeds channels[i]. Weights need not add up to 1; Apply evens them out per channel. Two
    /// curves of one clip on the same channel end up averaged at full weight.
    /// </summary>
    public void Accumulate(AnimationClip clip, int[] channels, float time, float weight)
    {
        if (weight <= 0f)
        {
            return;
        }

        List<AnimationCurveBinding> curves = clip.Curves;
        for (int i = 0; i < channels.Length; i++)
        {
            int channel = channels[i];
            values[channel] += weight * curves[i].Curve.Evaluate(time);
            weights[channel] += weight;
        }
    }

    /// <summary>Adds the pose frozen by <see cref="Freeze"/> (where a cut-short cross-fade left off).</summary>
    public void AccumulateFrozen(float weight)
    {
        if (weight <= 0f)
        {
            return;
        }

        // Covers the whole layout, so channels that the incoming clip does not animate also fade,
        // from the frozen value towards rest.
        for (int i = 0; i < frozen.Length; i++)
        {
            values[i] += weight * frozen[i];
            weights[i] += weight;
        }
    }

    public void Freeze() => Array.Copy(output, frozen, output.Length);

    /// <summary>Fills what the clips left short of full weight from the rest pose and writes every slot.</summary>
    public void Apply()
    {
        for (int i = 0; i < values.Length; i++)
        {
            float w = weights[i];
            // With weight 0.25 on a value of 8 and a rest of 4, the sum 2 gains 0.75 * 4 and gives
            // 5. With total weight 1.5 and a sum of 12 the result is 12 / 1.5 = 8. A channel
            // without weight takes the first branch, so it returns to rest and nothing divides by
            // zero.
            output[i] = w < 1f ? values[i] + ((1f - w) * rest[i]) : values[i] / w;
        }

        ChannelLayout.SlotInfo[] slots = layout.Slots;
        for (int s = 0; s < slots.Length; s++)
        {
            Target target = targets[s];
            // Targets are resolved only in Bind, so an object destroyed since then has to be
            // skipped here.
            if (!target.IsBound || !target.Object!.IsAlive)
            {
                continue;
            }

            int[] channels = slots[s].Channels;

            // Components no clip animates keep what the object has now (so other code may move them), except
            // for angles, which read back from a rotation only up to equivalence.
            PropertyGroup group = slots[s].Group;
            Vector4 v = group == PropertyGroup.LocalEulerAngles || !HasFreeComponent(channels, group) ? slotRest[s] : Read(target, group);
            for (int c = 0; c < 4; c++)
            {
                if (channels[c] >= 0)
                {
                    v[c] = output[channels[c]];
                }
            }

            // An unchanged pose does not touch the setters again. As a result, a value that other
            // code puts on an animated component stands until the blended vector changes. The flag
            // forces the first write after Bind, even if the vector equals one from an earlier
            // binding.
            if (written[s] && v == lastWritten[s])
            {
                continue;
            }

            written[s] = true;
            lastWritten[s] = v;
            Write(target, group, v);
        }

        HasOutput = true;
    }

    private static bool HasFreeComponent(int[] channels, PropertyGroup group)
    {
        // Only the components the group really has may count as free. An anchored position has no
        // z or w, so their -1 entries must not cause a read of the object.
        int count = group switch
        {
            PropertyGroup.Color => 4,
            PropertyGroup.AnchoredPosition => 2,
            PropertyGroup.Alpha or PropertyGroup.Active => 1,
            _ => 3,
        };
        for (int c = 0; c < count; c++)
        {
            if (channels[c] < 0)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Walks the path one child name at a time from the root. A failure logs a warning and returns
    /// the default Target, which counts as unbound, so the remaining slots still animate.
    /// </summary>
    private static Target Resolve(SceneObject root, ChannelLayout.SlotInfo slot)
    {
        Transform? transform = root.Transform;
        if (slot.Path.Length > 0)
        {
            foreach (Range range in slot.Path.AsSpan().Split('/'))
            {
                transform = transform.FindChild(slot.Path.AsSpan()[range]);
                if (transform == null)
                {
                    Log.Warning("Animation of {0} binds \"{1}\", which is not below it", root.Path, slot.Path);
                    return default;
                }
            }
        }

        SceneObject target = transform.SceneObject;
        switch (slot.Group)
        {
            case PropertyGroup.Color:
            {
                IColorTarget? color = target.GetComponent<IColorTarget>();
                if (color == null)
                {
                    Log.Warning("Animation of {0} animates the colour of \"{1}\", which has no coloured component", root.Path, slot.Path);
                    return default;
                }

                return new Target(target, color, null);
            }

            case PropertyGroup.Alpha:
            {
                IAlphaTarget? alpha = target.GetComponent<IAlphaTarget>();
                // The colour is looked up only when there is no alpha component, so exactly one of
                // the two is set; Read and Write choose their route by that.
                IColorTarget? color = alpha == null ? target.GetComponent<IColorTarget>() : null;
                if (alpha == null && color == null)
                {
                    Log.Warning("Animation of {0} animates the alpha of \"{1}\", which has no component with an alpha", root.Path, slot.Path);
                    return default;
                }

                return new Target(target, color, alpha);
            }

            case PropertyGroup.AnchoredPosition:
            {
                IAnchoredPositionTarget? rect = target.GetComponent<IAnchoredPositionTarget>();
                if (rect == null)
                {
                    Log.Warning("Animation of {0} animates the anchored position of \"{1}\", which has no rectangle", root.Path, slot.Path);
                    return default;
                }

                return new Target(target, null, null, rect);
            }

            // Position, angles, scale and the active state live on the object itself, so they need
            // no component.
            default:
                return new Target(target, null, null);
        }
    }

    /// <summary>
    /// Expects a bound target. Components the group lacks are returned as 0, which keeps them equal
    /// when Apply compares vectors.
    /// </summary>
    private static Vector4 Read(Target target, PropertyGroup group)
    {
        Transform t = target.Object!.Transform;
        switch (group)
        {
            case PropertyGroup.LocalPosition:
                return new Vector4(t.LocalPosition, 0f);
            case PropertyGroup.LocalEulerAngles:
                Vector3 e = t.LocalEulerAngles;
                // A reading of 350 becomes -10, so a half-weight clip at 10 blends to 0; without
                // this it would blend to 180.
                return new Vector4(Signed(e.X), Signed(e.Y), Signed(e.Z), 0f);
            case PropertyGroup.LocalScale:
                return new Vector4(t.LocalScale, 0f);
            case PropertyGroup.Color:
                return target.Color!.Color.ToVector4();
            case PropertyGroup.Alpha:
                return new Vector4(target.Alpha?.Alpha ?? target.Color!.Color.A, 0f, 0f, 0f);
            case PropertyGroup.AnchoredPosition:
                Vector2 p = target.Rect!.AnchoredPosition;
                return new Vector4(p.X, p.Y, 0f, 0f);
            default:
                return new Vector4(target.Object.ActiveSelf ? 1f : 0f, 0f, 0f, 0f);
        }
    }

    private static void Write(Target target, PropertyGroup group, Vector4 v)
    {
        Transform t = target.Object!.Transform;
        switch (group)
        {
            case PropertyGroup.LocalPosition:
                t.LocalPosition = new Vector3(v.X, v.Y, v.Z);
                break;
            case PropertyGroup.LocalEulerAngles:
                t.LocalRotation = GameMath.Euler(v.X, v.Y, v.Z);
                break;
            case PropertyGroup.LocalScale:
                t.LocalScale = new Vector3(v.X, v.Y, v.Z);
                break;
            case PropertyGroup.Color:
                target.Color!.Color = new Color(v.X, v.Y, v.Z, v.W);
                break;
            case PropertyGroup.Alpha:
                if (target.Alpha != null)
                {
                    target.Alpha.Alpha = v.X;
                }
                else
                {
                    // Takes the colour as it is now and replaces only its alpha, so red, green and
                    // blue written by a colour slot earlier in the same Apply are kept.
                    target.Color!.Color = target.Color.Color.WithAlpha(v.X);
                }

                break;
            case PropertyGroup.AnchoredPosition:
                target.Rect!.AnchoredPosition = new Vector2(v.X, v.Y);
                break;
            default:
                // The active state blends as a number between 0 and 1 and switches above one half:
                // 0.6 is active, exactly 0.5 is not.
                target.Object.SetActive(v.X > 0.5f);
                break;
        }
    }

    /// <summary>Degrees in (-180, 180], so a rest pose blends with authored angles the short way.</summary>
    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    /// <summary>
    /// Which members are set depends on the slot's group, and the null-forgiving accesses in Read
    /// and Write rely on Resolve having checked them for that group.
    /// </summary>
    private readonly record struct Target(SceneObject? Object, IColorTarget? Color, IAlphaTarget? Alpha, IAnchoredPositionTarget? Rect = null)
    {
        public bool IsBound => Object != null;
    }
}
