using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Trestlan.Platform.Raylib;

/// <summary>
/// Draws every visible mesh renderer through the main camera (the sky is <see cref="SkyDrawer"/>'s). Geometry that
/// has stopped changing is merged into a few uploaded meshes per area and texture (<see cref="StaticBatches"/>);
/// shapes that move are drawn from shared unit meshes, one instanced draw per shape and texture
/// (<see cref="InstancedDraws"/>). Lighting and distance fog are worked out in the shaders
/// (<see cref="WorldShaders"/>). The engine is left-handed and OpenGL right-handed: z is mirrored on the way out
/// and faces are wound back, so closed shapes are drawn with their back faces culled, while open, see-through
/// and mirrored ones are drawn with nothing culled.
/// </summary>
internal sealed class WorldRenderer : IDisposable
{
    private readonly PatternTextures _textures;
    private readonly DriverClock _driver;
    private readonly RendererTracker _tracker = new();
    private readonly List<MeshRenderer> _transparent = new();
    // Custom meshes that move, and shapes seen from inside: drawn one by one with nothing culled.
    private readonly List<MeshRenderer> _oneByOne = new();

    private readonly WorldShaders _shaders;
    private readonly StaticBatches _static;
    private readonly InstancedDraws _instanced;
    private readonly Texture2D _white;
    private Material _mergedMaterial;
    private Material _instancedMaterial;
    private Material _batchedMaterial;

    private ViewCone _view;

    // The camera the next frame was prepared from, ahead of drawing; null once drawn.
    private Camera? _preparedFor;

    /// <summary>
    /// Compiles the world's programs and uploads the unit shapes (those laid out ahead as they are); <see cref="Ready"/>
    /// says whether the programs compiled.
    /// </summary>
    public WorldRenderer(PatternTextures textures, DriverClock driver, UnitLayouts? laidOut = null)
    {
        _textures = textures;
        _driver = driver;
        _static = new StaticBatches(driver);
        _shaders = new WorldShaders(driver);
        _instanced = new InstancedDraws(_shaders.BatchSize, driver, laidOut);
        _white = new Texture2D
        {
            Id = Rlgl.GetTextureIdDefault(),
            Width = 1,
            Height = 1,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8
        };
        _mergedMaterial = RL.LoadMaterialDefault();
        _mergedMaterial.Shader = _shaders.Merged;
        _instancedMaterial = RL.LoadMaterialDefault();
        _instancedMaterial.Shader = _shaders.Instanced;
        _batchedMaterial = RL.LoadMaterialDefault();
        _batchedMaterial.Shader = _shaders.Batched;
    }

    /// <summary>False when the world's programs did not compile: nothing of the world is then drawn.</summary>
    public bool Ready => _shaders.Ready;

    /// <summary>Renderers drawn in the last frame (after culling).</summary>
    public int DrawnCount { get; private set; }

    /// <summary>
    /// Processor time (stopwatch ticks) spent sorting renderers since the start: the renderer's own work, no driver in
    /// it.
    /// </summary>
    public long SortTicks { get; private set; }

    /// <summary>Renderers merged into uploaded meshes at the moment.</summary>
    public int MergedCount => _static.Count;

    /// <summary>Draw calls in the last frame: merged meshes, instanced shapes and shapes drawn one by one.</summary>
    public (int Merged, int Instanced, int OneByOne) Calls { get; private set; }

    /// <summary>Corners of merged meshes drawn in the last frame.</summary>
    public int MergedVertices => _static.Vertices;

    /// <summary>Corners of moving shapes drawn in the last frame.</summary>
    public int MovingVertices => _instanced.Vertices;

    /// <summary>Merged groups rebuilt since the start.</summary>
    public int Rebuilds => _static.Rebuilds;

    /// <summary>Processor time (stopwatch ticks) spent rebuilding merged groups since the start.</summary>
    public long RebuildTicks => _static.RebuildTicks;

    /// <summary>Corners uploaded by rebuilds since the start.</summary>
    public long RebuiltVertices => _static.RebuiltVertices;

    public void Dispose()
    {
        _static.Dispose();
        _instanced.Dispose();
        UnloadMaterial(ref _mergedMaterial);
        UnloadMaterial(ref _instancedMaterial);
        UnloadMaterial(ref _batchedMaterial);
        _shaders.Dispose();
    }

    /// <summary>
    /// Settles what the next frame draws from <paramref name="camera"/> (what is merged, culled, queued): work on
    /// this side only, so it can run while the driver still shades the frame before. Drawing does it when it was not done.
    /// </summary>
    public void Prepare(Engine engine, Camera camera)
    {
        _view.Set(camera);
        long c0 = _driver.Now();
        Collect(engine);
        SortTicks += _driver.Now() - c0;
        _preparedFor = camera;
    }

    public void DrawWorld(Engine engine, Camera camera)
    {
        if (_preparedFor != camera)
        {
            Prepare(engine, camera);
        }

        _preparedFor = null;
        _static.RebuildDirty();
        if (!_shaders.Ready)
        {
            return;
        }

        _driver.Flush();
        RL.BeginMode3D(_view.Begin());
        Rlgl.DisableBackfaceCulling();
        var fog = engine.App.Sky.Fog;
        _shaders.SetFrame(MeshBaker.Gl(_view.Position), new Vector2(_view.Far * 0.2f, _view.Far * 0.95f),
            new Vector3(fog.R / 255f, fog.G / 255f, fog.B / 255f));

        // What moves first: it is mostly near the camera (the bus, the people, the cars), so the world behind it then
        // fails the depth test instead of being shaded and covered.
        _instanced.DrawQueued(_shaders, ref _batchedMaterial, _textures, _white);
        int queuedCalls = _instanced.Calls;
        _instanced.DrawInOrder(_oneByOne, in _view, _shaders, ref _batchedMaterial, ref _instancedMaterial, _textures, _white);
        _static.Draw(in _view, _shaders, ref _mergedMaterial, _textures, _white);
        if (_transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            _instanced.DrawInOrder(_transparent, in _view, _shaders, ref _batchedMaterial, ref _instancedMaterial, _textures, _white);
            Rlgl.EnableDepthMask();
        }

        RL.EndMode3D();
        Rlgl.EnableBackfaceCulling();
        Calls = (_static.Calls, queuedCalls, _instanced.Calls - queuedCalls);
    }

    /// <summary>
    /// Draws a little of every kind the world draws, into the frame the first one clears, so that a software renderer
    /// compiles its code for them now (while the game is still being built) rather than in the first frame. Stops as soon
    /// as <paramref name="stop"/> says so.
    /// </summary>
    public void WarmUp(Func<bool> stop)
    {
        if (!_shaders.Ready || stop())
        {
            return;
        }

        var camera = new Camera3D(Vector3.Zero, new Vector3(0f, 0f, 1f), new Vector3(0f, 1f, 0f), 60f, CameraProjection.Perspective);
        _driver.Flush();
        RL.BeginMode3D(camera);
        _shaders.SetFrame(Vector3.Zero, new Vector2(50f, 200f), Vector3.One);
        _instanced.WarmUp(_shaders, ref _batchedMaterial, ref _instancedMaterial, _textures, _white, stop);
        RL.EndMode3D();
        Rlgl.EnableBackfaceCulling();
        _driver.HandOverAll();
    }

    /// <summary>
    /// Sorts this frame's renderers: unchanged ones are merged (or stay merged), changed ones leave their merged
    /// group, and the rest are culled and queued for drawing by model matrix.
    /// </summary>
    private void Collect(Engine engine)
    {
        _transparent.Clear();
        _oneByOne.Clear();
        _instanced.Clear();
        _tracker.Update(engine, _static);
        var every = _tracker.Every;
        if (every.Count > 0)
        {
            _transparent.EnsureCapacity(every.Count);
            _oneByOne.EnsureCapacity(every.Count);
            _instanced.Reserve(every);
        }

        int drawn = _static.Count;
        var moving = _tracker.Moving;
        for (int i = 0; i < moving.Count; i++)
        {
            var r = moving[i];
            Matrix4x4 model = default;
            Vector3 full = default;
            if (r.Shape == MeshShape.Custom)
            {
                if (!_view.Visible(r))
                {
                    continue;
                }
            }
            else if (!MeshBaker.Model(r, out model, out full) || !_view.SphereVisible(model.Translation, 0.5f * Vector3.Abs(full).Length()))
            {
                // A unit shape's bounding sphere sits at its model's origin: one matrix serves culling and drawing.
                continue;
            }

            drawn++;
            if (r.Color.A < 255)
            {
                _transparent.Add(r);
            }
            else if (r.Shape == MeshShape.Custom || (MeshBaker.Closed(r.Shape) && !_view.CullsFromHere(r)))
            {
                _oneByOne.Add(r);
            }
            else
            {
                _instanced.Add(r, model, _view.Level(r.Shape, model, full));
            }
        }

        DrawnCount = drawn;
    }

    private static unsafe void UnloadMaterial(ref Material m)
    {
        // The shader and textures belong to others: free only the material's own map array.
        if (m.Maps != null)
        {
            RL.MemFree(m.Maps);
            m.Maps = null;
        }
    }

    public static RColor ToRaylib(Color c) => new(c.R, c.G, c.B, c.A);
}
