using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>The kinds of road car.</summary>
public enum CarKind
{
    Car,
    Van,
    Taxi,
    SmallTruck,
}

/// <summary>A built road car: its root (the "Traffic" body), its two axles, each turning about its own x axis, and its sensor.</summary>
public sealed record CarParts(SceneObject Root, SceneObject[] Wheels, SceneObject Sensor);

/// <summary>
/// Builds road cars as low-poly boxes and cylinders: a body, a cabin with glass, lamps, two axles and the forward
/// sensor.
/// </summary>
public static class TrafficCars
{
    /// <summary>How far the forward sensor reaches in front of the bumper.</summary>
    public const float SensorReach = 3.5f;

    /// <summary>Paints for cars and vans; taxis are always yellow, trucks carry a white box.</summary>
    public static readonly Color[] Paints =
    [
        new(200, 40, 40), new(40, 90, 190), new(235, 235, 240), new(40, 40, 46), new(70, 150, 90),
        new(150, 150, 160), new(230, 120, 40), new(120, 60, 140),
    ];

    private static readonly Color s_glass = new(70, 100, 130);
    private static readonly Color s_tyre = new(28, 28, 32);
    private static readonly Color s_hub = new(200, 200, 210);
    private static readonly Color s_taxiYellow = new(246, 196, 30);
    private static readonly Color s_cargo = new(236, 236, 230);
    private static readonly Color s_headLamp = new(255, 250, 210);
    private static readonly Color s_tailLamp = new(210, 30, 30);

    /// <summary>Width, length and height of each kind.</summary>
    public static Vector3 SizeOf(CarKind kind) => kind switch
    {
        CarKind.Van => new Vector3(2f, 5f, 2.3f),
        CarKind.SmallTruck => new Vector3(2.3f, 6.4f, 2.9f),
        _ => new Vector3(1.9f, 4.3f, 1.5f),
    };

    /// <summary>The kind of car number <paramref name="k"/> of a seed: mostly cars, then vans, taxis and a few trucks.</summary>
    public static CarKind KindFor(int seed, int k) => (TrafficPlan.Hash(seed, k) % 10) switch
    {
        < 5 => CarKind.Car,
        < 7 => CarKind.Van,
        < 9 => CarKind.Taxi,
        _ => CarKind.SmallTruck,
    };

    public static Color PaintFor(int seed, int k) => Paints[(TrafficPlan.Hash(seed, k) >> 8) % (uint)Paints.Length];

    public static CarParts Build(Scene scene, SceneObject parent, string name, CarKind kind, Color paint)
    {
        var size = SizeOf(kind);
        float w = size.X, len = size.Y, h = size.Z;
        float half = len * 0.5f;
        var car = scene.Create(name, parent);
        car.Tag = TrafficStop.TrafficTag;
        car.AddComponent(new PhysicsBody());
        car.AddComponent(new BoxCollider { Size = new Vector3(w, h, len), Center = new Vector3(0f, h * 0.5f, 0f) });

        var body = scene.Create("Body", car);
        const float clearance = 0.3f;
        switch (kind)
        {
            case CarKind.SmallTruck:
                {
                    // A cab at the front and a cargo box behind it.
                    float cab = 1.9f;
                    Part(body, new Vector3(0f, clearance + 0.8f, half - cab * 0.5f), new Vector3(w, 1.6f, cab), paint);
                    Part(body, new Vector3(0f, clearance + 1.8f, half - cab * 0.5f + 0.1f), new Vector3(w - 0.2f, 0.5f, cab - 0.5f),
                        s_glass);
                    Part(body, new Vector3(0f, clearance + (h - clearance) * 0.5f, -cab * 0.5f),
                        new Vector3(w, h - clearance, len - cab - 0.1f), s_cargo);
                    Part(body, new Vector3(0f, clearance + 0.2f, 0f), new Vector3(w - 0.2f, 0.4f, len - 0.2f), s_tyre);
                    break;
                }

            case CarKind.Van:
                Part(body, new Vector3(0f, clearance + (h - clearance) * 0.5f, -0.2f), new Vector3(w, h - clearance, len - 0.4f), paint);
                Part(body, new Vector3(0f, clearance + 0.5f, half - 0.4f), new Vector3(w, 1f, 0.8f), paint);
                Part(body, new Vector3(0f, h - 0.55f, half - 0.62f), new Vector3(w - 0.25f, 0.6f, 0.06f), s_glass);
                Part(body, new Vector3(0f, h - 0.55f, -0.2f), new Vector3(w + 0.04f, 0.5f, len - 1.6f), s_glass);
                break;
            default:
                {
                    // A low body and a glazed cabin set back from the bonnet.
                    Part(body, new Vector3(0f, clearance + 0.35f, 0f), new Vector3(w, 0.7f, len), paint);
                    Part(body, new Vector3(0f, clearance + 0.95f, -0.25f), new Vector3(w - 0.2f, 0.55f, len * 0.5f), s_glass);
                    Part(body, new Vector3(0f, h - 0.05f, -0.25f), new Vector3(w - 0.3f, 0.1f, len * 0.46f), paint);
                    if (kind == CarKind.Taxi)
                    {
                        Part(body, new Vector3(0f, h + 0.15f, -0.2f), new Vector3(0.8f, 0.3f, 0.35f), new Color(250, 250, 240));
                    }

                    break;
                }
        }

        // A lamp strip across each end: one part each, as every car is drawn every frame.
        float lampY = clearance + 0.4f;
        Part(body, new Vector3(0f, lampY, half + 0.02f), new Vector3(w - 0.3f, 0.18f, 0.05f), s_headLamp);
        Part(body, new Vector3(0f, lampY, -half - 0.02f), new Vector3(w - 0.3f, 0.18f, 0.05f), s_tailLamp);

        // One axle per end, turning about its own x axis: the tyres are one cylinder across the car and a bright
        // plate through it shows at both sides, so the turning can be seen.
        var wheels = new SceneObject[2];
        float axle = half - MathF.Min(1f, len * 0.2f);
        for (int i = 0; i < 2; i++)
        {
            var wheel = scene.Create("Wheel" + i, car);
            wheel.Transform.LocalPosition = new Vector3(0f, 0.36f, i == 0 ? axle : -axle);
            var tyre = scene.Create("Tyre", wheel);
            tyre.Transform.LocalRotation = MathEx.Euler(0f, 0f, 90f);
            tyre.AddComponent(new MeshRenderer { Shape = MeshShape.Cylinder, Size = new Vector3(0.72f, w - 0.04f, 0.72f), Color = s_tyre });
            wheel.AddComponent(new MeshRenderer { Shape = MeshShape.Box, Size = new Vector3(w, 0.56f, 0.12f), Color = s_hub });
            wheels[i] = wheel;
        }

        // The forward sensor: narrow, so the other lane passes it by.
        var sensor = scene.Create(TrafficStop.SensorName, car);
        sensor.Tag = TrafficStop.TrafficTag;
        sensor.AddComponent(
            new BoxCollider { Size = new Vector3(w * 0.6f, 1.2f, SensorReach), Center = new Vector3(0f, 0.8f, half + SensorReach * 0.5f) });
        sensor.AddComponent(new TrafficStop());

        return new CarParts(car, wheels, sensor);

        void Part(SceneObject on, Vector3 at, Vector3 extent, Color color) =>
            on.AddComponent(new MeshRenderer { Shape = MeshShape.Box, Offset = at, Size = extent, Color = color });
    }
}
