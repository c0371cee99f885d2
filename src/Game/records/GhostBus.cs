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

    /// <summary>True while the ghost is drawn this frame.</summary>
    public bool Shown => body.ActiveSelf;

    /// <summary>Where the ghost is, for tests and the pace line.</summary>
    public TraceState State { get; private set; }

    protected override void LateUpdate()
    {
        bool show = ghost != null && records.GhostShown && ghost.Count > 0;
        if (body.ActiveSelf != show)
        {
            body.SetActive(show);
        }

        if (!show)
        {
            return;
        }

        var s = ghost!.At(clock.TotalTime - clock.time, ref _cursor);
        State = s;
        Transform.SetPositionAndRotation(new Vector3(s.X, s.Y, s.Z), MathEx.Euler(0f, s.Heading, 0f));
    }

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
