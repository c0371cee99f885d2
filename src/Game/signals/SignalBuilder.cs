using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>One built junction: its controller, the pole that governs the track and where the track's stop line is.</summary>
public sealed record BuiltJunction(SignalsHandling Signals, SceneObject TrackPole, int TrackPoleIndex, float StopLine);

/// <summary>One built crossing: its end trigger (with the five buses) and the point where it crosses the route.</summary>
public sealed record BuiltCrossing(CrossingSetting Setting, float At, Vector3 Centre, Vector3 Direction, float HalfLength);

/// <summary>What the signal builder hands back: the junctions and crossings in route order.</summary>
public sealed record SignalParts(BuiltJunction[] Junctions, BuiltCrossing[] Crossings);

/// <summary>Builds a layout's signalled junctions (poles, lamps, stop lines) and its crossing tracks with their buses.</summary>
public static class SignalBuilder
{
    /// <summary>Where the street crosses below the track, past the track's stop line.</summary>
    public const float JunctionAhead = TrackParts.JunctionAhead;

    /// <summary>Depth of a stop-line trigger along the track.</summary>
    public const float StopLineDepth = 1.5f;

    /// <summary>Crossing buses on each crossing track: the five of the rotation and a spare that is never shown.</summary>
    public const int CrossingBuses = 6;

    public static readonly Vector3 CrossBusSize = new(3f, 3.2f, 11f);

    private static readonly Color s_poleColor = new(52, 56, 62);
    private static readonly Color s_crossDeck = new(112, 116, 126);
    private static readonly Color s_crossGlass = new(40, 52, 66);
    private static readonly Color[] s_crossPaints = [new(236, 120, 40), new(40, 170, 170), new(220, 60, 120), new(120, 180, 60),
        new(240, 220, 80), new(90, 90, 90)];

    public static SignalParts Build(Scene scene, SceneObject root, LevelLayout layout, TrackSpline spline)
    {
        var materials = LampMaterial.Standard();
        var junctions = new BuiltJunction[layout.Junctions.Length];
        var signals = scene.Create("Junctions", root);
        for (int i = 0; i < junctions.Length; i++)
        {
            junctions[i] = Junction(scene, signals, "Junction" + i, layout.Junctions[i], spline, materials);
        }

        var crossings = new BuiltCrossing[layout.Crossings.Length];
        var tracks = scene.Create("Crossings", root);
        for (int i = 0; i < crossings.Length; i++)
        {
            crossings[i] = Crossing(scene, tracks, "Crossing" + i, layout.Crossings[i], spline);
        }

        return new SignalParts(junctions, crossings);
    }

    private static BuiltJunction Junction(Scene scene, SceneObject parent, string name, JunctionData data, TrackSpline spline,
        LampMaterial[] materials)
    {
        var junction = scene.Create(name, parent);
        var rot = spline.RotationAt(data.StopLine);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var line = spline.PositionAt(data.StopLine);
        var below = spline.PositionAt(data.StopLine + JunctionAhead);
        var street = new Vector3(below.X, 0f, below.Z);

        var poles = new SceneObject[data.Poles];
        var markers = new SceneObject[data.Poles];
        for (int p = 0; p < data.Poles; p++)
        {
            Vector3 at;
            Quaternion facing;
            Vector3 lineAt;
            Quaternion lineRot;
            float width;
            if (p == data.TrackPole)
            {
                // On the deck's left edge at the stop line, lamps toward the oncoming bus.
                at = line - right * (TrackParts.DeckWidth * 0.5f + 0.6f);
                facing = rot * Quaternion.CreateFromAxisAngle(MathEx.Up, MathF.PI);
                lineAt = line;
                lineRot = rot;
                width = TrackParts.DeckWidth + 1f;
            }
            else
            {
                // The street's own poles stand on the ground, alternately on either side of the track.
                float side = (p % 2 == 0) ? 1f : -1f;
                var approach = -right * side;
                lineAt = street - approach * 9f;
                lineRot = Quaternion.CreateFromRotationMatrix(Matrix4x4.CreateWorld(Vector3.Zero, -approach, MathEx.Up));
                at = lineAt + Vector3.Transform(-Vector3.UnitX, lineRot) * 7f;
                facing = lineRot * Quaternion.CreateFromAxisAngle(MathEx.Up, MathF.PI);
                width = 12f;
            }

            var marker = scene.Create("StopLine" + p, junction);
            marker.Transform.SetPositionAndRotation(lineAt, lineRot);
            markers[p] = marker;
            poles[p] = Pole(scene, junction, "Pole" + p, at, facing, materials);

            // Child 3: the stop-line trigger. Its forward axis points up, so the push of a green sends it skywards.
            var trigger = scene.Create("StopLineTrigger", poles[p]);
            trigger.Transform.SetPositionAndRotation(lineAt, lineRot * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f));
            trigger.AddComponent(new BoxCollider { Size = new Vector3(width, StopLineDepth, 6f), Center = new Vector3(0f, 0f, 2.5f) });
            trigger.AddComponent(new SignalViolence());
            Decorate(scene, poles[p], p == 0);
            ShapeKit.Box(scene, marker, "Paint", new Vector3(0f, 0.03f, 0f), new Vector3(width - 0.8f, 0.04f, 0.5f),
                new Color(245, 245, 245));
        }

        var handling = junction.AddComponent(
            new SignalsHandling { poles = poles, signals_materials = materials, trigger_position = markers });
        return new BuiltJunction(handling, poles[data.TrackPole], data.TrackPole, data.StopLine);
    }

    /// <summary>
    /// A pole: child 0 green lamp (round, bottom), 1 red lamp (square, top), 2 yellow lamp (diamond, middle),
    /// 3 the stop-line trigger (added by the caller), 4 the mast and housing, 5 on the first pole a barrier.
    /// The shape and the place of the lit lamp read without its colour; a lit lamp also shows its halo.
    /// </summary>
    private static SceneObject Pole(Scene scene, SceneObject parent, string name, Vector3 at, Quaternion facing, LampMaterial[] materials)
    {
        var pole = scene.Create(name, parent);
        pole.Transform.SetPositionAndRotation(at, facing);
        // Every pole starts on red; the cycle takes over from its first yellow.
        Lamp(scene, pole, "Green", MeshShape.Sphere, 3.5f, Quaternion.Identity, materials[1], materials[0], lit: false);
        Lamp(scene, pole, "Red", MeshShape.Box, 5.3f, Quaternion.Identity, materials[3], materials[2], lit: true);
        Lamp(scene, pole, "Yellow", MeshShape.Box, 4.4f, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f), materials[5],
            materials[4], lit: false);
        return pole;
    }

    // Children 4 and 5, after the caller has added the trigger as child 3.
    private static void Decorate(Scene scene, SceneObject pole, bool first)
    {
        var mast = scene.Create("Mast", pole);
        mast.AddComponent(new MeshRenderer
        {
            Shape = MeshShape.Cylinder,
            Offset = new Vector3(0f, 1.5f, 0f),
            Size = new Vector3(0.25f, 3f, 0.25f),
            Color = s_poleColor
        });
        mast.AddComponent(new MeshRenderer
        {
            Shape = MeshShape.Box,
            Offset = new Vector3(0f, 4.4f, -0.15f),
            Size = new Vector3(0.9f, 2.8f, 0.3f),
            Color = new Color(24, 26, 30)
        });
        if (first)
        {
            var barrier = ShapeKit.Box(scene, pole, "Barrier", new Vector3(1.6f, 1.1f, 0f), new Vector3(3f, 0.25f, 0.2f),
                new Color(230, 60, 50), TexturePattern.Stripes);
            barrier.SetActive(false);
        }
    }

    private static void Lamp(Scene scene, SceneObject pole, string name, MeshShape shape, float height, Quaternion turn, LampMaterial dark,
        LampMaterial litMaterial, bool lit)
    {
        var lamp = scene.Create(name, pole);
        lamp.Transform.LocalPosition = new Vector3(0f, height, 0.05f);
        lamp.Transform.LocalRotation = turn;
        lamp.AddComponent(
            new MeshRenderer { Shape = shape, Size = new Vector3(0.55f, 0.55f, 0.2f), Color = lit ? litMaterial.Color : dark.Color });
        var glow = scene.Create("Glow", lamp);
        glow.AddComponent(new MeshRenderer
        {
            Shape = MeshShape.Sphere,
            Offset = new Vector3(0f, 0f, 0.15f),
            Size = new Vector3(1.2f, 1.2f, 0.1f),
            Color = litMaterial.Color with { A = 110 }
        });
        glow.SetActive(lit);
    }

    /// <summary>
    /// A plain painted body with a glazed band all round, a darker roof, lamps at both ends and two axles, so it
    /// reads as a bus at a glance rather than as one more block of flats.
    /// </summary>
    private static void CrossBusLook(Scene scene, SceneObject bus, Color paint)
    {
        const float floor = 0.4f;
        var s = CrossBusSize;
        float half = s.Z * 0.5f;
        bus.AddComponent(
            new MeshRenderer { Shape = MeshShape.Box, Offset = new Vector3(0f, floor + s.Y * 0.5f, 0f), Size = s, Color = paint });
        bus.AddComponent(new MeshRenderer
        {
            Shape = MeshShape.Box,
            Offset = new Vector3(0f, floor + s.Y * 0.66f, 0f),
            Size = new Vector3(s.X + 0.06f, s.Y * 0.34f, s.Z + 0.06f),
            Color = s_crossGlass
        });
        bus.AddComponent(new MeshRenderer
        {
            Shape = MeshShape.Box,
            Offset = new Vector3(0f, floor + s.Y + 0.08f, 0f),
            Size = new Vector3(s.X - 0.4f, 0.16f, s.Z - 1f),
            Color = ShapeKit.Shade(paint, 0.7f)
        });
        bus.AddComponent(new MeshRenderer
        {
            Shape = MeshShape.Box,
            Offset = new Vector3(0f, floor + 0.6f, half + 0.03f),
            Size = new Vector3(s.X - 0.5f, 0.25f, 0.05f),
            Color = new Color(255, 244, 200)
        });
        bus.AddComponent(new MeshRenderer
        {
            Shape = MeshShape.Box,
            Offset = new Vector3(0f, floor + 0.6f, -half - 0.03f),
            Size = new Vector3(s.X - 0.5f, 0.25f, 0.05f),
            Color = new Color(200, 30, 30)
        });
        for (int i = 0; i < 2; i++)
        {
            var tyre = scene.Create("Axle" + i, bus);
            tyre.Transform.LocalPosition = new Vector3(0f, 0.5f, i == 0 ? half - 2f : -half + 2.2f);
            tyre.Transform.LocalRotation = MathEx.Euler(0f, 0f, 90f);
            tyre.AddComponent(
                new MeshRenderer { Shape = MeshShape.Cylinder, Size = new Vector3(1f, s.X + 0.1f, 1f), Color = new Color(28, 28, 30) });
        }
    }

    private static BuiltCrossing Crossing(Scene scene, SceneObject parent, string name, CrossingData data, TrackSpline spline)
    {
        var root = scene.Create(name, parent);
        var centre = spline.PositionAt(data.At);
        var rot = spline.RotationAt(data.At);
        var dir = Vector3.Transform(Vector3.UnitX, rot);
        var busRot = Quaternion.CreateFromRotationMatrix(Matrix4x4.CreateWorld(Vector3.Zero, -dir, MathEx.Up));
        var start = centre - dir * data.HalfLength;
        var end = centre + dir * data.HalfLength;

        // The crossing deck, in pieces either side of the route's own deck, on pillars.
        var deck = scene.Create("CrossDeck", root);
        deck.Transform.SetPositionAndRotation(centre, busRot);
        ShapeKit.Box(scene, deck, "Slab", new Vector3(0f, -0.35f, 0f),
            new Vector3(TrackParts.DeckWidth, 0.7f, 2f * data.HalfLength + 12f), s_crossDeck, TexturePattern.Asphalt);
        for (float z = -data.HalfLength; z <= data.HalfLength; z += 20f)
        {
            if (MathF.Abs(z) < 6f)
            {
                continue;
            }

            ShapeKit.Shape(scene, deck, "Pillar", MeshShape.Cylinder, new Vector3(0f, -centre.Y * 0.5f, z),
                new Vector3(1.2f, centre.Y - 0.7f, 1.2f), new Color(196, 192, 184));
        }

        var reset = scene.Create("ResetPosition", root);
        reset.Transform.Position = start;

        var buses = new SceneObject[CrossingBuses];
        for (int k = 0; k < buses.Length; k++)
        {
            var bus = scene.Create("CrossBus" + k, root);
            bus.Tag = "OtherBus";
            bus.Transform.SetPositionAndRotation(start, busRot);
            bus.AddComponent(new PhysicsBody());
            bus.AddComponent(new BoxCollider { Size = CrossBusSize, Center = new Vector3(0f, 0.4f + CrossBusSize.Y * 0.5f, 0f) });
            bus.AddComponent(new CrossFunctionality());
            var paint = s_crossPaints[k % s_crossPaints.Length];
            CrossBusLook(scene, bus, paint);
            bus.SetActive(k == 0);
            buses[k] = bus;
        }

        var endTrigger = scene.Create("CrossingEnd", root);
        endTrigger.Transform.SetPositionAndRotation(end, busRot);
        endTrigger.AddComponent(new BoxCollider { Size = new Vector3(4f, 6f, 2f), Center = new Vector3(0f, 2f, 0f) });
        var setting = endTrigger.AddComponent(new CrossingSetting { buses = buses, reset_position = reset });
        return new BuiltCrossing(setting, data.At, centre, dir, data.HalfLength);
    }
}
