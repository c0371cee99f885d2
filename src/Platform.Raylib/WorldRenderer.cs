using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Trestlan.Platform.Raylib;

/// <summary>
/// Draws the sky and every visible mesh renderer through the main camera. All shapes go through one
/// vertex batch (a few draw calls per texture) with lighting computed per vertex on the CPU and distance
/// fog in a small shader. The engine is left-handed and OpenGL right-handed: z is mirrored on the way out,
/// and culling is off so the mirrored winding does not matter.
/// </summary>
internal sealed class WorldRenderer : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec2 fogRange;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fogAmount;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            float f = clamp((gl_Position.w - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            fogAmount = f * f;
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fogAmount;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            finalColor = vec4(mix(c.rgb, fogColor, fogAmount), c.a);
        }
        """;

    private static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(0.45f, 0.8f, -0.4f));
    private static readonly int PatternCount = Enum.GetValues<TexturePattern>().Length;

    private readonly PatternTextures _textures;
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<MeshRenderer>[] _opaque;
    private readonly List<MeshRenderer> _transparent = new();
    private readonly Shader _shader;
    private readonly bool _hasShader;
    private readonly int _fogRangeLoc;
    private readonly int _fogColorLoc;
    private readonly uint _whiteId;
    private readonly float[] _axisLength = new float[5];

    // Camera values for culling, refreshed each frame.
    private Vector3 _camPos;
    private Vector3 _camFwd;
    private Vector3 _camRight;
    private Vector3 _camUp;
    private float _far;
    private float _cosX;
    private float _sinX;
    private float _cosY;
    private float _sinY;
    private float _pixelsPerUnit; // on screen, one unit across at one unit of distance

    public WorldRenderer(PatternTextures textures, Log log)
    {
        _textures = textures;
        _opaque = new List<MeshRenderer>[PatternCount];
        for (int i = 0; i < PatternCount; i++)
        {
            _opaque[i] = new List<MeshRenderer>();
        }

        _whiteId = Rlgl.GetTextureIdDefault();
        _shader = RL.LoadShaderFromMemory(VertexShader, FragmentShader);
        _hasShader = _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault();
        if (_hasShader)
        {
            _fogRangeLoc = RL.GetShaderLocation(_shader, "fogRange");
            _fogColorLoc = RL.GetShaderLocation(_shader, "fogColor");
        }
        else
        {
            log.Warning("The fog shader did not compile; the world is drawn without fog.");
        }
    }

    /// <summary>Renderers drawn in the last frame (after culling).</summary>
    public int DrawnCount { get; private set; }

    public void Dispose()
    {
        if (_hasShader)
        {
            RL.UnloadShader(_shader);
        }
    }

    /// <summary>The sky gradient down to the horizon, over a frame already cleared to the horizon colour.</summary>
    public static void DrawSky(Engine engine, Camera? camera)
    {
        var sky = engine.App.Sky;
        int w = RL.GetScreenWidth();
        int h = RL.GetScreenHeight();
        float horizon = h * 0.55f;
        if (camera != null)
        {
            var t = camera.Transform;
            var fwd = t.Forward;
            var flat = new Vector3(fwd.X, 0, fwd.Z);
            if (flat.LengthSquared() > 1e-6f)
            {
                var p = camera.WorldToScreenPoint(t.Position + Vector3.Normalize(flat) * camera.FarClip);
                horizon = p.Z > 0 && float.IsFinite(p.Y) ? p.Y / Math.Max(1, engine.ScreenHeight) * h : fwd.Y > 0 ? h : 0;
            }
            else
            {
                horizon = fwd.Y > 0 ? h : 0;
            }
        }

        int hy = (int)Math.Clamp(horizon, 0, h);
        var top = ToRaylib(sky.Top);
        var hor = ToRaylib(sky.Horizon);
        if (hy > 0)
        {
            RL.DrawRectangleGradientV(0, 0, w, hy, top, hor);
        }

        // Below the horizon the frame was cleared to the horizon colour already: no second fill of it.
    }

    public void DrawWorld(Engine engine, Camera camera)
    {
        var t = camera.Transform;
        _camPos = t.Position;
        _camFwd = t.Forward;
        _camRight = t.Right;
        _camUp = t.Up;
        _far = camera.FarClip;
        float tanY = MathF.Tan(camera.FieldOfView * 0.5f * MathEx.Deg2Rad);
        float tanX = tanY * RL.GetScreenWidth() / Math.Max(1, RL.GetScreenHeight());
        float ax = MathF.Atan(tanX);
        float ay = MathF.Atan(tanY);
        (_sinX, _cosX) = MathF.SinCos(ax);
        (_sinY, _cosY) = MathF.SinCos(ay);
        _pixelsPerUnit = RL.GetScreenHeight() * 0.5f / MathF.Max(1e-3f, tanY);

        Collect(engine);

        Rlgl.SetClipPlanes(Math.Max(0.01f, camera.NearClip), Math.Max(camera.NearClip + 1f, camera.FarClip));
        var cam = new Camera3D
        {
            Position = Gl(_camPos),
            Target = Gl(_camPos + _camFwd),
            Up = Gl(_camUp),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        RL.BeginMode3D(cam);
        Rlgl.DisableBackfaceCulling();
        if (_hasShader)
        {
            var fog = engine.App.Sky.Fog;
            var range = new Vector2(_far * 0.2f, _far * 0.95f);
            var col = new Vector3(fog.R / 255f, fog.G / 255f, fog.B / 255f);
            RL.SetShaderValue(_shader, _fogRangeLoc, range, ShaderUniformDataType.Vec2);
            RL.SetShaderValue(_shader, _fogColorLoc, col, ShaderUniformDataType.Vec3);
            RL.BeginShaderMode(_shader);
        }

        for (int p = 0; p < PatternCount; p++)
        {
            var list = _opaque[p];
            if (list.Count == 0)
            {
                continue;
            }

            uint id = _textures.Id((TexturePattern)p);
            Rlgl.SetTexture(id == 0 ? _whiteId : id);
            for (int i = 0; i < list.Count; i++)
            {
                Draw(list[i], opaque: true);
            }
        }

        if (_transparent.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _transparent.Count; i++)
            {
                var r = _transparent[i];
                uint id = _textures.Id(r.Texture);
                Rlgl.SetTexture(id == 0 ? _whiteId : id);
                Draw(r, opaque: false);
            }

            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }

        Rlgl.SetTexture(0);
        if (_hasShader)
        {
            RL.EndShaderMode();
        }

        RL.EndMode3D();
        Rlgl.EnableBackfaceCulling();
    }

    private void Collect(Engine engine)
    {
        _renderers.Clear();
        _transparent.Clear();
        for (int i = 0; i < PatternCount; i++)
        {
            _opaque[i].Clear();
        }

        engine.FindComponents(_renderers);
        int drawn = 0;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (!r.Enabled || r.Color.A == 0 || !Visible(r))
            {
                continue;
            }

            drawn++;
            if (r.Color.A < 255)
            {
                _transparent.Add(r);
            }
            else
            {
                int p = (int)r.Texture;
                _opaque[p < 0 || p >= PatternCount ? 0 : p].Add(r);
            }
        }

        DrawnCount = drawn;
    }

    private bool Visible(MeshRenderer r)
    {
        var t = r.Transform;
        var scale = t.LossyScale * r.Size;
        Vector3 localCenter = r.Offset;
        float radius;
        if (r.Shape == MeshShape.Custom)
        {
            if (r.Mesh == null)
            {
                return false;
            }

            var pm = Prepare(r.Mesh);
            localCenter += pm.Center * r.Size;
            float m = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            radius = pm.Radius * m;
        }
        else
        {
            radius = 0.5f * Vector3.Abs(scale).Length();
        }

        var center = t.Position + Vector3.Transform(localCenter * t.LossyScale, t.Rotation);
        var d = center - _camPos;
        float z = Vector3.Dot(d, _camFwd);
        if (z < -radius || z - radius > _far)
        {
            return false;
        }

        float x = MathF.Abs(Vector3.Dot(d, _camRight));
        float y = MathF.Abs(Vector3.Dot(d, _camUp));
        return x * _cosX - z * _sinX <= radius && y * _cosY - z * _sinY <= radius;
    }

    private static PreparedMesh Prepare(Mesh mesh)
    {
        if (mesh.BackendHandle is PreparedMesh pm && ReferenceEquals(pm.Source, mesh))
        {
            return pm;
        }

        pm = new PreparedMesh(mesh);
        mesh.BackendHandle = pm;
        return pm;
    }

    private void Draw(MeshRenderer r, bool opaque)
    {
        var t = r.Transform;
        var objScale = t.LossyScale;
        var rot = t.Rotation;
        var pos = t.Position;
        var model = Matrix4x4.CreateScale(r.Size) * Matrix4x4.CreateTranslation(r.Offset) * Matrix4x4.CreateScale(objScale)
            * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
        var full = r.Size * objScale;
        if (full.X == 0 || full.Y == 0 || full.Z == 0)
        {
            if (r.Shape != MeshShape.Plane || full.X == 0 || full.Z == 0)
            {
                return;
            }
        }

        var inv = new Vector3(1f / (full.X == 0 ? 1 : full.X), 1f / (full.Y == 0 ? 1 : full.Y), 1f / (full.Z == 0 ? 1 : full.Z));
        float tile = 1f / PatternTextures.TileSize(r.Texture);
        var ext = Vector3.Abs(full);
        _axisLength[0] = ext.X * tile;
        _axisLength[1] = ext.Y * tile;
        _axisLength[2] = ext.Z * tile;
        _axisLength[3] = MathF.PI * 0.5f * (ext.X + ext.Z) * tile;
        _axisLength[4] = _axisLength[3] * 0.5f;

        var c = r.Color;
        if (r.Shape == MeshShape.Custom)
        {
            if (r.Mesh != null)
            {
                DrawCustom(Prepare(r.Mesh), model, rot, inv, c, MathF.Max(ext.X, MathF.Max(ext.Y, ext.Z)) * tile);
            }

            return;
        }

        // The camera in the unit shape's own space: an affine map keeps every point on its side of a face's
        // plane, so faces turned away can be left out there. Shapes are closed and convex, so for an opaque one
        // seen from outside those faces are hidden anyway; from inside (or see-through) every face is drawn.
        var localCam = (Vector3.Transform(_camPos - pos, Quaternion.Conjugate(rot)) * inv) - (r.Offset / r.Size);
        bool cull = opaque && r.Shape != MeshShape.Plane
            && (MathF.Abs(localCam.X) > 0.5f || MathF.Abs(localCam.Y) > 0.5f || MathF.Abs(localCam.Z) > 0.5f);

        // Round shapes small on screen take a coarser level.
        int level = 0;
        if (r.Shape is MeshShape.Cylinder or MeshShape.Sphere)
        {
            var centre = Vector3.Transform(Vector3.Zero, model);
            float pixels = 0.5f * MathF.Max(ext.X, MathF.Max(ext.Y, ext.Z)) * _pixelsPerUnit / MathF.Max(0.01f, Vector3.Distance(centre, _camPos));
            level = pixels > 60f ? 0 : pixels > 20f ? 1 : 2;
        }

        var shape = UnitShapes.Level(r.Shape, level);
        var verts = shape.Vertices;
        var faces = shape.Faces;
        Rlgl.CheckRenderBatchLimit(verts.Length);
        Rlgl.Begin(DrawMode.Quads);
        for (int f = 0; f < faces.Length; f++)
        {
            ref readonly var face = ref faces[f];
            if (cull && Vector3.Dot(face.Normal, localCam - face.Center) <= 0f)
            {
                continue;
            }

            byte fr = 0, fg = 0, fb = 0;
            if (face.Flat)
            {
                float light = Light(Vector3.Normalize(Vector3.Transform(verts[f * 4].Normal * inv, rot)));
                fr = Shade(c.R, light);
                fg = Shade(c.G, light);
                fb = Shade(c.B, light);
            }

            for (int i = f * 4; i < f * 4 + 4; i++)
            {
                ref readonly var v = ref verts[i];
                if (face.Flat)
                {
                    Rlgl.Color4ub(fr, fg, fb, c.A);
                }
                else
                {
                    float light = Light(Vector3.Normalize(Vector3.Transform(v.Normal * inv, rot)));
                    Rlgl.Color4ub(Shade(c.R, light), Shade(c.G, light), Shade(c.B, light), c.A);
                }

                Rlgl.TexCoord2f(v.Uv.X * _axisLength[v.UAxis], v.Uv.Y * _axisLength[v.VAxis]);
                var p = Vector3.Transform(v.Position, model);
                Rlgl.Vertex3f(p.X, p.Y, -p.Z);
            }
        }

        Rlgl.End();
    }

    private void DrawCustom(PreparedMesh pm, Matrix4x4 model, Quaternion rot, Vector3 inv, Color tint, float uvScale)
    {
        const int Chunk = 1024;
        float uvk = uvScale / MathF.Max(1e-3f, pm.Radius * 2f);
        for (int start = 0; start < pm.TriangleCount; start += Chunk)
        {
            int end = Math.Min(pm.TriangleCount, start + Chunk);
            Rlgl.CheckRenderBatchLimit((end - start) * 4);
            Rlgl.Begin(DrawMode.Quads);
            for (int tIdx = start; tIdx < end; tIdx++)
            {
                var a = Vector3.Transform(pm.Positions[tIdx * 3], model);
                var n = Vector3.Normalize(Vector3.Transform(pm.Normals[tIdx] * inv, rot));
                if (Vector3.Dot(n, _camPos - a) < 0)
                {
                    n = -n;
                }

                float light = Light(n);
                for (int k = 0; k < 4; k++)
                {
                    int idx = tIdx * 3 + (k == 3 ? 2 : k);
                    var col = pm.Colors == null ? tint : pm.Colors[idx].Multiply(tint);
                    Rlgl.Color4ub(Shade(col.R, light), Shade(col.G, light), Shade(col.B, light), col.A);
                    var uv = pm.Uvs[idx] * uvk;
                    Rlgl.TexCoord2f(uv.X, uv.Y);
                    var p = k == 0 ? a : Vector3.Transform(pm.Positions[idx], model);
                    Rlgl.Vertex3f(p.X, p.Y, -p.Z);
                }
            }

            Rlgl.End();
        }
    }

    private static float Light(Vector3 n)
    {
        float sun = MathF.Max(0f, Vector3.Dot(n, SunDirection));
        float sky = 0.5f + 0.5f * n.Y;
        return 0.42f + 0.16f * sky + 0.52f * sun;
    }

    private static byte Shade(byte c, float light)
    {
        float v = c * light;
        return v >= 255f ? (byte)255 : (byte)v;
    }

    private static Vector3 Gl(Vector3 v) => new(v.X, v.Y, -v.Z);

    public static RColor ToRaylib(Color c) => new(c.R, c.G, c.B, c.A);
}
