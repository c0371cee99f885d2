/*
 * Fills a scene in code with fixed scenery, a requested number of pseudo-random buildings, a
 * canvas and a debug window. CreateRegistry wraps Build in a callback; Build creates the world
 * objects, then calls BuildUi for the canvas and adds the DebugWindow. From then on Orbit moves
 * the camera in Update and DebugWindow submits its controls again in OnGUI, with no state shared
 * between them. The canvas values are constants that nothing here updates. World positions fit
 * together through plain numbers, so moving the road, track or buildings means checking their
 * neighbours.
 */
using System.Numerics;

namespace Trestlan.Platform.Raylib;

/// <summary>
/// A scene that exercises everything the backend draws: a town of boxes, cylinders, spheres and a custom
/// ramp under an orbiting camera, canvas widgets and a GUI window. Used to look at the renderer and to
/// measure the frame rate with many meshes.
/// </summary>
public static class BackendDemo
{
    /// <summary>
    /// The lambda captures the count, so the number given here is used whenever the registered
    /// builder runs.
    /// </summary>
    public static SceneRegistry CreateRegistry(int boxes) => new SceneRegistry().Add(0, "BackendDemo", scene => Build(scene, boxes));

    public static void Build(Scene scene, int boxes)
    {
        var engine = scene.Engine;
        var cam = scene.Create("Main Camera");
        cam.AddComponent(new Camera { FieldOfView = 55f, FarClip = 900f });
        cam.AddComponent(new Orbit());

        var ground = scene.Create("Ground");
        ground.Transform.LocalScale = new Vector3(600, 1, 600);
        ground.AddComponent(new MeshRenderer { Shape = MeshShape.Plane, Color = new Color(110, 160, 80), Texture = TexturePattern.Grass });

        var road = scene.Create("Road");
        // Raised by 0.02 because a road in the same plane as the ground would flicker against it
        // in the depth buffer.
        road.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
        road.Transform.LocalScale = new Vector3(14, 1, 600);
        road.AddComponent(new MeshRenderer { Shape = MeshShape.Plane, Color = new Color(80, 82, 88), Texture = TexturePattern.Asphalt });

        // The raised track on pillars along the road.
        for (int i = -20; i <= 20; i++)
        {
            var pillar = scene.Create("Pillar");
            // A height of 8 centred on y = 4 stands the pillar on the ground and ends it at y = 8,
            // the underside of the track (8.5 less half its thickness of 1). The 41 pillars run
            // from z = -280 to 280, within the track's 580 length.
            pillar.Transform.LocalPosition = new Vector3(0, 4, i * 14);
            pillar.Transform.LocalScale = new Vector3(1.4f, 8, 1.4f);
            pillar.AddComponent(new MeshRenderer { Shape = MeshShape.Cylinder, Color = new Color(200, 200, 205) });
        }

        var beam = scene.Create("Track");
        beam.Transform.LocalPosition = new Vector3(0, 8.5f, 0);
        beam.Transform.LocalScale = new Vector3(5, 1, 580);
        beam.AddComponent(new MeshRenderer { Color = new Color(170, 172, 180), Texture = TexturePattern.Stripes });

        var bus = scene.Create("Bus");
        bus.Transform.LocalPosition = new Vector3(0, 10.5f, -6);
        // The dimensions go into Size and not into the transform's scale, because the wheels are
        // children of this object and their offsets are meant in plain units.
        bus.AddComponent(
            new MeshRenderer { Size = new Vector3(3, 3, 12), Color = new Color(235, 190, 40), Texture = TexturePattern.Windows });
        for (int w = 0; w < 4; w++)
        {
            var wheel = scene.Create("Wheel", bus);
            // The low bit of w picks the side and w < 2 picks the end: 0 is (-1.5, -4), 1 is (1.5,
            // -4), 2 is (-1.5, 4) and 3 is (1.5, 4) in x and z.
            wheel.Transform.LocalPosition = new Vector3(w % 2 == 0 ? -1.5f : 1.5f, -1.5f, w < 2 ? -4 : 4);
            // A quarter turn about z lays the upright cylinder on its side, with its axis across
            // the bus like an axle.
            wheel.Transform.LocalRotation = MathEx.Euler(0, 0, 90);
            wheel.AddComponent(
                new MeshRenderer { Shape = MeshShape.Cylinder, Size = new Vector3(1.4f, 0.5f, 1.4f), Color = new Color(30, 30, 34) });
        }

        var ramp = scene.Create("Ramp");
        ramp.Transform.LocalPosition = new Vector3(-18, 0, 20);
        ramp.AddComponent(
            new MeshRenderer { Shape = MeshShape.Custom, Mesh = RampMesh(), Color = Color.White, Texture = TexturePattern.Checker });

        // The fixed seed gives the same town on each run, so frame rates can be compared. Every
        // building takes its draws in the same order (x, height, width, colour, pattern), so a
        // larger count only adds buildings after the same first ones; reordering the draws changes
        // the town.
        var rng = new Random(7);
        int placed = 0;
        // The ring has no limit of its own: the count ends all three loops, even partway through a
        // row, and zero or less places nothing. A full ring holds 8 buildings (2 sides of 4 rows),
        // so 20 buildings fill rings 0 and 1 and half of ring 2.
        for (int ring = 0; placed < boxes; ring++)
        {
            for (int side = 0; side < 2 && placed < boxes; side++)
            {
                for (int row = 0; row < 4 && placed < boxes; row++)
                {
                    // Rings start at z = -280 and step by 7, which leaves 2 between buildings 5
                    // deep; ring 40 lies at z = 0.
                    float z = (ring - 40) * 7f;
                    // Row 0 lies 16 to 19 from the centre line and row 3 lies 52 to 55. With
                    // widths up to 9, row 0 reaches at most 23.5 and row 1 begins no nearer than
                    // 23.5, so a wider jitter or building would make rows overlap.
                    float x = (side == 0 ? -1 : 1) * (16 + row * 12 + (float)rng.NextDouble() * 3);
                    float h = 4 + (float)rng.NextDouble() * 22;
                    var b = scene.Create("Building");
                    // Half the height as y puts the base on the ground whatever height was drawn.
                    b.Transform.LocalPosition = new Vector3(x, h * 0.5f, z);
                    b.Transform.LocalScale = new Vector3(6 + (float)rng.NextDouble() * 3, h, 5);
                    var hue = s_palette[rng.Next(s_palette.Length)];
                    var pattern = rng.Next(3) switch { 0 => TexturePattern.Bricks, 1 => TexturePattern.Windows, _ => TexturePattern.None };
                    b.AddComponent(new MeshRenderer { Color = hue, Texture = pattern });
                    placed++;
                }
            }
        }

        for (int i = 0; i < 24; i++)
        {
            var tree = scene.Create("Tree");
            // Even trees stand at x = -10 and odd ones at 10, between the road's edge at 7 and the
            // nearest building walls at 11.5.
            tree.Transform.LocalPosition = new Vector3(-10 + (i % 2) * 20, 2.5f, -40 + i * 6);
            tree.AddComponent(new MeshRenderer { Shape = MeshShape.Sphere, Size = new Vector3(3, 3, 3), Color = new Color(60, 140, 60) });
        }

        BuildUi(scene);
        scene.Create("Debug").AddComponent(new DebugWindow());
        engine.Log.Info($"Backend demo: {boxes} buildings.");
    }

    /// <summary>
    /// Must keep at least one entry: with none, Next(0) returns 0 and the lookup throws.
    /// </summary>
    private static readonly Color[] s_palette =
    [
        new(230, 225, 210), new(205, 120, 90), new(150, 175, 200), new(220, 200, 150), new(180, 190, 170), new(240, 240, 240),
    ];

    private static void BuildUi(Scene scene)
    {
        var canvas = scene.Create("Canvas");
        canvas.AddComponent(new Canvas());

        var bar = scene.Create("TopBar", canvas);
        var barImg = bar.AddComponent(
            new UiImage { Color = new Color(15, 20, 30, 170), Sprite = new Sprite("bar", SpriteShape.RoundedRect) });
        // Offsets here point inwards from the anchored edge: positive at anchor 0, negative at
        // anchor 1.
        barImg.Place(new Vector2(0.5f, 0f), new Vector2(0, 12), new Vector2(560, 64));

        var title = scene.Create("Title", bar);
        var t = title.AddComponent(new UiText { Text = "Station 3 of 5  ·  02:41", FontSize = 30, Color = Color.White });
        t.Stretch = true;

        var speed = scene.Create("Speedo", canvas);
        speed.AddComponent(new UiImage { Color = new Color(20, 24, 34, 200), Sprite = new Sprite("dial", SpriteShape.Circle) })
            .Place(new Vector2(1f, 1f), new Vector2(-24, -24), new Vector2(170, 170));
        var ring = scene.Create("Ring", speed);
        ring.AddComponent(new UiImage
        {
            Color = new Color(90, 200, 255),
            Sprite = new Sprite("ring", SpriteShape.Ring),
            FillAmount = 0.62f
        }).Stretch = true;
        var needle = scene.Create("Needle", speed);
        var n = needle.AddComponent(
            new UiImage { Color = new Color(255, 90, 60), Sprite = new Sprite("needle", SpriteShape.Needle), Rotation = 35 });
        // The needle's 70 length stays inside the dial, whose radius is 85.
        n.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(8, 70), new Vector2(0.5f, 1f));
        var kmh = scene.Create("Kmh", speed);
        kmh.AddComponent(new UiText { Text = "48 km/h", FontSize = 22 }).Place(new Vector2(0.5f, 1f), new Vector2(0, -28),
            new Vector2(150, 30));

        var throttle = scene.Create("Throttle", canvas);
        throttle.AddComponent(new UiSlider { Vertical = true, MinValue = 0, MaxValue = 10, WholeNumbers = true, Value = 4 })
            .Place(new Vector2(0f, 1f), new Vector2(40, -40), new Vector2(56, 260));

        var steer = scene.Create("Steering", canvas);
        steer.AddComponent(new UiSlider { MinValue = -1, MaxValue = 1, Value = 0.3f })
            .Place(new Vector2(0.5f, 1f), new Vector2(0, -36), new Vector2(360, 44));

        string[] labels = ["Open doors", "Horn", "Camera"];
        for (int i = 0; i < labels.Length; i++)
        {
            var b = scene.Create(labels[i].Replace(" ", "_", StringComparison.Ordinal), canvas);
            b.AddComponent(new UiButton
            {
                Label = labels[i],
                Interactable = i != 1,
                Color = i == 0 ? new Color(40, 150, 90, 235) : new Color(40, 60, 90, 230)
            })
                .Place(new Vector2(1f, 0f), new Vector2(-24, 24 + i * 70), new Vector2(200, 56));
        }

        var pause = scene.Create("Pause", canvas);
        pause.AddComponent(new UiButton
        {
            Sprite = new Sprite("pause", SpriteShape.Circle, "II"),
            Color = new Color(230, 230, 235, 230),
            LabelColor = new Color(30, 30, 40)
        })
            .Place(new Vector2(0f, 0f), new Vector2(24, 24), new Vector2(64, 64));

        var timebar = scene.Create("TimeBar", canvas);
        timebar.AddComponent(new UiImage { Color = new Color(255, 255, 255, 60) }).Place(new Vector2(0.5f, 0f), new Vector2(0, 90),
            new Vector2(400, 10));
        var fill = scene.Create("Fill", timebar);
        fill.AddComponent(new UiImage { Color = new Color(250, 200, 40), FillAmount = 0.7f }).Stretch = true;

        var scroll = scene.Create("Scroll", canvas);
        scroll.AddComponent(new UiScrollbar
        {
            Vertical = true,
            HandleSize = 0.3f,
            Value = 0.25f,
            TrackColor = new Color(255, 255, 255, 50),
            HandleColor = new Color(230, 230, 235)
        })
            .Place(new Vector2(1f, 0.5f), new Vector2(-8, 20), new Vector2(12, 160));

        var hint = scene.Create("Hint", canvas);
        hint.AddComponent(new UiText
        {
            Text = "Park slowly in the marked spot, then open the doors so the passengers can board.",
            FontSize = 22,
            Align = TextAlign.Left,
            Color = new Color(255, 250, 220)
        })
            .Place(new Vector2(0f, 0.5f), new Vector2(120, 40), new Vector2(330, 120), new Vector2(0f, 0.5f));
    }

    private static Mesh RampMesh()
    {
        // Points 0 to 3 are the footprint on the ground; 4 and 5 are the raised edge above 3 and
        // 2. Neighbouring faces share these points.
        Vector3[] v =
        [
            new(0, 0, 0), new(8, 0, 0), new(8, 0, 12), new(0, 0, 12),
            new(0, 4, 12), new(8, 4, 12),
        ];
        // Every triangle is wound so that (b - a) × (c - a) points into the solid: 0, 3, 2 on the
        // floor gives (0, 96, 0), upwards. A face added in the opposite order would be turned the
        // other way for back-face culling.
        int[] tris =
        [
            0, 4, 3, 0, 5, 4, 0, 1, 5,
            1, 2, 5, 3, 4, 5, 3, 5, 2,
            0, 3, 2, 0, 2, 1,
        ];
        var colors = new Color[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            // One colour per point, in the order of v; the two top points differ, so the colour
            // blends up the slope.
            colors[i] = i < 4 ? new Color(200, 120, 200) : new Color(250, 170, 90);
        }

        return new Mesh(v, tris, colors);
    }

    private sealed class Orbit : Component
    {
        private float _angle = 20f;

        protected internal override void Update()
        {
            // Eight degrees a second, scaled by frame time, makes a full turn in 45 seconds at any
            // frame rate.
            _angle += Engine.Time.DeltaTime * 8f;
            var t = Transform;
            var (s, c) = MathF.SinCos(_angle * MathEx.Deg2Rad);
            // A circle of radius 45 around z = -10, while the camera looks at z = 0, so its
            // horizontal distance from the target swings between 55 (angle 0) and 35 (angle 180).
            t.Position = new Vector3(s * 45f, 24f, -c * 45f - 10f);
            // Comes after the position is set, since the direction depends on where the camera now
            // stands.
            t.LookAt(new Vector3(0, 8, 0));
        }
    }

    private sealed class DebugWindow : Component
    {
        private bool _fog = true;
        private Vector2 _scroll;
        private readonly Action<int> _body;

        /// <summary>
        /// Keeps one delegate for the component's life; passing Body directly would allocate a new
        /// one on each OnGUI call.
        /// </summary>
        public DebugWindow() => _body = Body;

        protected internal override void OnGUI()
        {
            Engine.Gui.Window(1, new Rect(20, 110, 260, 230), _body, "Scene switcher");
        }

        private void Body(int id)
        {
            var gui = Engine.Gui;
            gui.Label(new Rect(10, 34, 240, 24), "Developer tools");
            // The toggle and the scroll view hold no state of their own here: each takes the
            // current value and returns the new one, which must be stored for the next call.
            _fog = gui.Toggle(new Rect(10, 62, 240, 26), _fog, "Weather");
            // The content is 200 high in a view of 120, so it has 80 to scroll. The rectangles up
            // to EndScrollView are laid out in the content's own coordinates, starting again from
            // 0.
            _scroll = gui.BeginScrollView(new Rect(10, 96, 240, 120), _scroll, new Rect(0, 0, 220, 200));
            gui.Button(new Rect(0, 0, 220, 34), "Main menu");
            gui.Button(new Rect(0, 40, 220, 34), "Gameplay");
            gui.Box(new Rect(0, 80, 220, 60), "Box");
            gui.EndScrollView();
        }
    }
}
