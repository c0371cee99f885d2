using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

/// <summary>The gameplay scene loaded headless for a chosen layout and bus, stepped at a fixed frame time.</summary>
internal sealed class DrivingRig
{
    public const float Dt = 1f / 60f;

    private DrivingRig(Engine engine)
    {
        Engine = engine;
        var events = engine.Find("EventHandling")!;
        Vehicle = events.GetComponent<VehicleControls>()!;
        Keys = engine.FindComponent<KeyboardControls>()!;
        Widgets = Keys.widgets;
    }

    public Engine Engine { get; }

    public VehicleControls Vehicle { get; }

    public KeyboardControls Keys { get; }

    public DrivingWidgets Widgets { get; }

    public SceneObject Bus => Vehicle.Bus;

    public MotorController? Motor => Bus.GetComponent<MotorController>() is { IsDestroyed: false } m ? m : null;

    public static DrivingRig Load(int level = 0, int bus = 0, int mode = 0)
    {
        LevelSelection.current_level = level;
        LevelSelection.mode = mode;
        var store = new MemoryIntStore();
        store.SetInt("Bus", bus);
        var engine = new Engine(new EngineOptions { Scenes = GameScenes.CreateRegistry(), Store = store, Log = new Log(console: false) });
        engine.Scenes.LoadNow(GameScenes.Gameplay);
        engine.Step(Dt);
        return new DrivingRig(engine);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Engine.Step(Dt);
        }
    }

    public void Seconds(float s) => Frames((int)MathF.Round(s / Dt));

    /// <summary>Sets the throttle as a drag would and lets one frame read it.</summary>
    public void Throttle(float value)
    {
        Widgets.Speed.Value = value;
        Engine.Step(Dt);
    }

    /// <summary>Puts the bus at a distance along its track without passing what lies between.</summary>
    public void Place(float distance) => Motor!.SetDistance(distance);

    /// <summary>A trigger volume with a tag, centred on the bus now.</summary>
    public SceneObject VolumeAtBus(string tag, Vector3 offset = default)
    {
        var o = Engine.CreateObject("Test" + tag);
        o.Tag = tag;
        o.Transform.Position = Bus.Transform.Position + offset;
        o.AddComponent(new BoxCollider { Size = new Vector3(4f, 8f, 4f), Center = new Vector3(0f, 2f, 0f) });
        return o;
    }

    /// <summary>No component failed while the rig ran.</summary>
    public void AssertNoErrors()
    {
        foreach (var e in Engine.Log.Snapshot())
        {
            Assert.False(e.Level == LogLevel.Error, e.Message);
        }
    }
}
