using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// A see-through bus that drives the best run beside the player's: each frame it is put where the best run's
/// states say the bus was at the same level time. It has no collider, no trigger and no body, and reads only the
/// clock and the switch, so the live run is the same frame for frame with or without it.
/// </summary>
public sealed class GhostBus : Component
{
    public static readonly Color Tint = new(150, 230, 255, 135);

    public TimeSystem clock = null!;
    public Records records = null!;
    public RunTraceData? ghost;

    /// <summary>The drawn parts, shown and hidden with the switch.</summary>
    public SceneObject body = null!;

    private int _cursor;
    private Transform? _player;

    /// <summary>True while the ghost is drawn this frame.</summary>
    public bool Shown => body.ActiveSelf;

    /// <summary>True while the ghost follows its run this frame (drawn, or hidden only for being near the bus).</summary>
    public bool Following => ghost != null && records.GhostShown && ghost.Count > 0;

    /// <summary>Where the ghost is, for tests and the pace line.</summary>
    public TraceState State { get; private set; }

    /// <summary>Closer than this to the player's bus the ghost is not drawn: over the bus it hides it, and a
    /// see-through body filling the view costs a software renderer a good part of its frame.</summary>
    public const float HideWithin = 12f;

    protected override void LateUpdate()
    {
        bool on = ghost != null && records.GhostShown && ghost.Count > 0;
        if (on)
        {
            var s = ghost!.At(clock.TotalTime - clock.time, ref _cursor);
            State = s;
            var at = new Vector3(s.X, s.Y, s.Z);
            Transform.SetPositionAndRotation(at, MathEx.Euler(0f, s.Heading, 0f));
            _player ??= Engine.FindWithTag("Bus")?.Transform;
            Near = _player != null && Vector3.DistanceSquared(_player.Position, at) < HideWithin * HideWithin;
        }

        bool show = on && !Near;
        if (body.ActiveSelf != show)
        {
            body.SetActive(show);
        }
    }

    /// <summary>True while the ghost is too close to the player's bus to be drawn.</summary>
    public bool Near { get; private set; }

    /// <summary>A body and roof of the chosen bus's size in the ghost's tint, under an object with nothing else on it.</summary>
    public static GhostBus Build(Scene scene, TimeSystem clock, Records records, RunTraceData? ghost, int bus)
    {
        var style = BusFleet.Styles[Math.Clamp(bus, 0, BusFleet.Count - 1)];
        var root = scene.Create("GhostBus");
        var body = scene.Create("GhostBody", root);
        var shell = new Vector3(BusFleet.Width, style.Height, style.Length);
        var roof = new Vector3(BusFleet.Width - 0.4f, 0.2f, style.Length - 1f);
        Part(scene, body, "GhostShell", new Vector3(0f, 0.4f + style.Height * 0.5f, 0f), shell);
        Part(scene, body, "GhostRoof", new Vector3(0f, 0.5f + style.Height, 0f), roof);
        body.SetActive(false);
        return root.AddComponent(new GhostBus { clock = clock, records = records, ghost = ghost, body = body });
    }

    private static void Part(Scene scene, SceneObject parent, string name, Vector3 at, Vector3 size)
    {
        var o = scene.Create(name, parent);
        o.Transform.LocalPosition = at;
        o.AddComponent(new MeshRenderer { Shape = MeshShape.Box, Size = size, Color = Tint, CastShadows = false });
    }
}
