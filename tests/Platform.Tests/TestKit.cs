using System.Numerics;

namespace Trestlan.Platform.Tests;

/// <summary>Fresh engines for tests: scenes by index, a quiet log, one physics step per 0.02 s frame.</summary>
internal static class TestKit
{
    public const float Frame = 0.02f;

    public static Engine Engine(params Action<Scene>[] scenes)
    {
        var registry = new SceneRegistry();
        for (int i = 0; i < scenes.Length; i++)
        {
            var build = scenes[i];
            registry.Add(i, "scene" + i, s => build(s));
        }

        return new Engine(new EngineOptions { Scenes = registry, Log = new Log(console: false) });
    }

    /// <summary>An engine with one scene built by <paramref name="build"/>, already loaded.</summary>
    public static Engine Loaded(Action<Scene> build)
    {
        var e = Engine(build);
        e.Scenes.LoadNow(0);
        return e;
    }

    public static void Steps(this Engine e, int frames, float dt = Frame)
    {
        for (int i = 0; i < frames; i++)
        {
            e.Step(dt);
        }
    }

    public static SceneObject At(this SceneObject o, float x, float y = 0, float z = 0)
    {
        o.Transform.Position = new Vector3(x, y, z);
        return o;
    }
}

/// <summary>Writes every moment the engine runs it into a shared journal as "moment:object".</summary>
internal sealed class Probe : Component
{
    public Probe(List<string> journal) => Journal = journal;

    public List<string> Journal { get; }

    protected internal override void Awake() => Journal.Add("awake:" + Name);

    protected internal override void OnEnable() => Journal.Add("enable:" + Name);

    protected internal override void Start() => Journal.Add("start:" + Name);

    protected internal override void Update() => Journal.Add("update:" + Name);

    protected internal override void LateUpdate() => Journal.Add("late:" + Name);

    protected internal override void OnDisable() => Journal.Add("disable:" + Name);

    protected internal override void OnDestroy() => Journal.Add("destroy:" + Name);
}
