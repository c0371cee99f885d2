using System.Numerics;

namespace Trestlan.Platform.Raylib;

/// <summary>
/// Follows the mesh renderers from frame to frame. One that has stood still for a while is merged (see
/// <see cref="StaticBatches"/>) and from then on watched by the engine, which reports it when it changes; only
/// the others are checked every frame. Each frame ends with the drawable renderers that are not merged, for the
/// caller to cull and draw one by one.
/// </summary>
internal sealed class RendererTracker
{
    // A renderer is merged after this many frames unchanged; each time it changes after that the wait doubles,
    // so something that stops and starts (the bus at a station) soon stays with the moving shapes.
    private const int FirstMergeFrames = 3;
    private const int MergeFrames = 30;
    private const int MaxMergeShift = 8;

    // Round shapes smaller than this (people, wheels) stay per-object: their level of detail follows their size on
    // screen, and a crowd that starts walking would otherwise rebuild its area's merged mesh again and again.
    private const float SmallRound = 3f;

    private readonly List<MeshRenderer> _all = new();
    // Renderers that are not merged: checked every frame.
    private readonly List<MeshRenderer> _hot = new();
    private int _structureSeen = -1;
    private int _addedSeen = -1;
    private int _frame;

    /// <summary>This frame's drawable renderers that are not merged.</summary>
    public List<MeshRenderer> Moving { get; } = new();

    /// <summary>
    /// Every renderer, hidden ones too, when components were added since the last frame (their states and room are
    /// made then); empty otherwise.
    /// </summary>
    public List<MeshRenderer> Every { get; } = new();

    /// <summary>
    /// Renderers looked at in the last frame: all of them when the set changed, else those not merged and those
    /// reported.
    /// </summary>
    public int Checked { get; private set; }

    public void Update(Engine engine, StaticBatches merged)
    {
        _frame++;
        Moving.Clear();
        Every.Clear();
        var changed = engine.ChangedRenderers;
        if (engine.StructureVersion != _structureSeen)
        {
            // Objects came, went or changed activation: every renderer is looked at again, the reported ones with them.
            _structureSeen = engine.StructureVersion;
            changed.Clear();
            if (engine.AddedVersion != _addedSeen)
            {
                _addedSeen = engine.AddedVersion;
                PrepareEvery(engine, merged);
            }

            _all.Clear();
            engine.FindComponents(_all);
            _hot.Clear();
            int seenMerged = 0;
            for (int i = 0; i < _all.Count; i++)
            {
                if (Check(_all[i], merged))
                {
                    seenMerged++;
                }
                else
                {
                    _hot.Add(_all[i]);
                }
            }

            if (seenMerged != merged.Count)
            {
                merged.DropUnseen(_frame);
            }

            // Room for what is still moving and may come to rest: a car stopping then grows no group.
            for (int i = 0; i < _all.Count; i++)
            {
                var r = _all[i];
                if (r.BackendState is RendererState { Group: null, Drawn: true } st && Mergeable(r))
                {
                    merged.CountForReserve(r, st);
                }
            }

            merged.ReserveCounted();

            Checked = _all.Count;
            return;
        }

        // A reported renderer was merged, so it is not among the others yet.
        _hot.AddRange(changed);
        changed.Clear();
        Checked = _hot.Count;
        int kept = 0;
        for (int i = 0; i < _hot.Count; i++)
        {
            var r = _hot[i];
            if (!Check(r, merged))
            {
                _hot[kept++] = r;
            }
        }

        _hot.RemoveRange(kept, _hot.Count - kept);
    }

    // Hidden renderers get their state, and room in the groups they may join, before they first show: a car or a
    // barrier shown in play then allocates nothing. The lists get room for every renderer shown at once.
    private void PrepareEvery(Engine engine, StaticBatches merged)
    {
        engine.FindComponents(Every, includeInactive: true);
        _all.EnsureCapacity(Every.Count);
        _hot.EnsureCapacity(Every.Count);
        Moving.EnsureCapacity(Every.Count);
        for (int i = 0; i < Every.Count; i++)
        {
            var r = Every[i];
            if (r.BackendState is null && !r.Object.ActiveInHierarchy)
            {
                var st = new RendererState(r.Transform);
                r.BackendState = st;
                if (Mergeable(r))
                {
                    merged.CountForReserve(r, st);
                }
            }
        }
    }

    /// <summary>The level of detail the game draws <paramref name="r"/> at from this view once it has stood still.</summary>
    internal static int SteadyLevel(MeshRenderer r, in ViewCone view) => Mergeable(r) ? 0 : view.Level(r);

    // True when the renderer is merged (and drawable) after the check.
    private bool Check(MeshRenderer r, StaticBatches merged)
    {
        if (r.BackendState is not RendererState st)
        {
            st = new RendererState(r.Transform);
            r.BackendState = st;
        }

        bool drawable = r.Enabled && r.Color.A != 0;
        int tv = st.Transform.Version;
        if (tv != st.TransformVersion || r.Version != st.RendererVersion || drawable != st.Drawn)
        {
            // The first sight of a renderer is not a change.
            st.Changed |= st.TransformVersion != -1;
            st.TransformVersion = tv;
            st.RendererVersion = r.Version;
            st.Drawn = drawable;
            st.StillFrames = 0;
            if (st.Group != null)
            {
                merged.Remove(r, st);
                st.Moves++;
            }
        }
        else if (st.StillFrames < int.MaxValue)
        {
            st.StillFrames++;
        }

        if (!drawable)
        {
            return false;
        }

        st.SeenFrame = _frame;
        if (st.Group == null && Mergeable(r) && st.StillFrames >= MergeWait(st.Moves))
        {
            merged.Add(r, st, 0);
        }

        if (st.Group != null)
        {
            // Reported as changed but found the same (enabled and disabled again in one frame): watched again.
            r.Watched = true;
            return true;
        }

        Moving.Add(r);
        return false;
    }

    private static int MergeWait(int moves) => moves == 0 ? FirstMergeFrames : MergeFrames << Math.Min(moves - 1, MaxMergeShift);

    private static bool Mergeable(MeshRenderer r)
    {
        if (r.Color.A < 255)
        {
            return false;
        }

        if (r.Shape == MeshShape.Custom)
        {
            return r.Mesh != null;
        }

        if (r.Shape is MeshShape.Cylinder or MeshShape.Sphere)
        {
            var ext = Vector3.Abs(r.Size * r.Transform.LossyScale);
            return MathF.Max(ext.X, MathF.Max(ext.Y, ext.Z)) >= SmallRound;
        }

        return true;
    }
}
