using Engine.Rendering;

namespace Engine.Raylib.Rendering;

/// <summary>
/// What the passes draw, kept in step with one render world: a record per moving renderer, the merged
/// static geometry and the world labels. Records are rebuilt when the world's set of components changes
/// and re-resolved when a renderer changes; a steady frame only compares versions. A static renderer that
/// moves or changes (a table popping up when bought) is drawn with the moving ones until it has been still
/// for <see cref="SettleFrames"/> frames, then merged again: two rebuilds of the static geometry instead of
/// one a frame while it moves.
/// </summary>
internal sealed class DrawLists(MeshCache meshes, ModelCache models)
{
    public const int SettleFrames = 30;

    private readonly Dictionary<MeshRenderer, RendererRecord> recordsByRenderer = [];
    private readonly List<RendererRecord> staticRecords = [];
    private readonly List<RendererRecord> previousStatic = [];
    private readonly Dictionary<WorldLabel, LabelRecord> labelsByComponent = [];
    private int syncedVersion = -1;
    private int recordStamp;
    private int frame;
    private bool staticDirty;

    /// <summary>Renderers drawn one by one or streamed: moving ones, unsettled static ones, and those with a model file.</summary>
    public List<RendererRecord> Dynamic { get; } = [];

    public StaticGeometry Static { get; } = new();

    public List<LabelRecord> Labels { get; } = [];

    public void Sync(RenderWorld renderWorld, ref RenderStats stats)
    {
        frame++;
        if (renderWorld.Version != syncedVersion)
        {
            RebuildRecords(renderWorld);
        }

        bool repartition = false;
        for (int i = 0; i < Dynamic.Count; i++)
        {
            RendererRecord record = Dynamic[i];
            MeshRenderer renderer = record.Renderer;
            if (record.Version != renderer.Version)
            {
                record.Resolve(meshes, models);
            }

            if (!RendererRecord.IsMergeable(renderer))
            {
                record.Unsettled = false;
                continue;
            }

            // Newly static, or static and lately moved: merge it once it has held still.
            if (!record.Unsettled)
            {
                Unsettle(record);
            }
            else if (record.SeenVersion != renderer.Version || record.SeenTransformVersion != renderer.Transform.Version)
            {
                Unsettle(record);
            }
            else if (frame - record.StillSince >= SettleFrames)
            {
                record.Unsettled = false;
                repartition = true;
            }
        }

        for (int i = 0; i < staticRecords.Count; i++)
        {
            RendererRecord record = staticRecords[i];
            MeshRenderer renderer = record.Renderer;

            // Not merged yet: the rebuild below takes it as it is.
            if (record.TransformVersion == -1)
            {
                continue;
            }

            if (record.Version != renderer.Version || record.TransformVersion != renderer.Transform.Version)
            {
                if (RendererRecord.IsMergeable(renderer))
                {
                    Unsettle(record);
                }

                repartition = true;
            }
        }

        if (repartition)
        {
            RebuildRecords(renderWorld);
        }

        if (staticDirty)
        {
            staticDirty = false;
            stats.StaticRebuilds++;
            Static.Rebuild(staticRecords);
        }
    }

    /// <summary>Drops everything built for the current world, GPU meshes of the static geometry included.</summary>
    public void Forget()
    {
        Static.Clear();
        recordsByRenderer.Clear();
        Dynamic.Clear();
        staticRecords.Clear();
        previousStatic.Clear();
        labelsByComponent.Clear();
        Labels.Clear();
        syncedVersion = -1;
    }

    private void RebuildRecords(RenderWorld renderWorld)
    {
        syncedVersion = renderWorld.Version;
        recordStamp++;
        previousStatic.Clear();
        previousStatic.AddRange(staticRecords);
        Dynamic.Clear();
        staticRecords.Clear();
        List<MeshRenderer> renderers = renderWorld.MeshRendererList;
        for (int i = 0; i < renderers.Count; i++)
        {
            MeshRenderer renderer = renderers[i];
            if (!recordsByRenderer.TryGetValue(renderer, out RendererRecord? record))
            {
                record = new RendererRecord(renderer);
                recordsByRenderer[renderer] = record;
            }

            record.Stamp = recordStamp;
            if (RendererRecord.IsMergeable(renderer) && !record.Unsettled)
            {
                staticRecords.Add(record);
            }
            else
            {
                if (record.Version != renderer.Version || (record.Mesh == null && record.Model == null))
                {
                    record.Resolve(meshes, models);
                }

                Dynamic.Add(record);
            }
        }

        if (recordsByRenderer.Count != Dynamic.Count + staticRecords.Count)
        {
            List<MeshRenderer>? gone = null;
            foreach (KeyValuePair<MeshRenderer, RendererRecord> pair in recordsByRenderer)
            {
                if (pair.Value.Stamp != recordStamp)
                {
                    (gone ??= []).Add(pair.Key);
                }
            }

            if (gone != null)
            {
                foreach (MeshRenderer renderer in gone)
                {
                    recordsByRenderer.Remove(renderer);
                }
            }
        }

        // Objects coming and going change the world's version; the merged geometry is rebuilt only when
        // the static set itself changed.
        if (!SameRecords(previousStatic, staticRecords))
        {
            staticDirty = true;
        }

        RebuildLabels(renderWorld.LabelList);
    }

    private void RebuildLabels(List<WorldLabel> labels)
    {
        Labels.Clear();
        for (int i = 0; i < labels.Count; i++)
        {
            if (!labelsByComponent.TryGetValue(labels[i], out LabelRecord? label))
            {
                label = new LabelRecord(labels[i]);
                labelsByComponent[labels[i]] = label;
            }

            Labels.Add(label);
        }

        if (labelsByComponent.Count > Labels.Count)
        {
            var keep = new HashSet<WorldLabel>(labels);
            foreach (WorldLabel stale in labelsByComponent.Keys.Where(l => !keep.Contains(l)).ToList())
            {
                labelsByComponent.Remove(stale);
            }
        }
    }

    private void Unsettle(RendererRecord record)
    {
        record.Unsettled = true;
        record.StillSince = frame;
        record.SeenVersion = record.Renderer.Version;
        record.SeenTransformVersion = record.Renderer.Transform.Version;
    }

    private static bool SameRecords(List<RendererRecord> a, List<RendererRecord> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }

        for (int i = 0; i < a.Count; i++)
        {
            if (!ReferenceEquals(a[i], b[i]))
            {
                return false;
            }
        }

        return true;
    }
}
