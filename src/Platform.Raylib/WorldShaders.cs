using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Trestlan.Platform.Raylib;

/// <summary>
/// The world's shader programs. All light each vertex with the sun and the sky (the same formula the
/// renderer used when it lit vertices itself) and blend in distance fog. The merged one draws geometry
/// already in world space; the shape ones draw a shared mesh once per model matrix, with the tint kept in
/// the matrix's spare bottom row and the texture scale worked out from the matrix's axes. The instanced one
/// takes the matrices per instance; the batched one draws up to <see cref="BatchSize"/> copies of a unit
/// shape laid one after another in one mesh, each copy reading its matrix from a list set for the draw. A
/// software renderer runs its whole vertex pipeline once per instance, so one batched draw of many small
/// shapes costs it far less than as many instances; a graphics card does the same work either way.
/// </summary>
internal sealed class WorldShaders : IDisposable
{
    // Sun in GL space: the engine's direction with z mirrored.
    private const string Lighting = """
        const vec3 sunDir = vec3(0.449438, 0.799001, 0.399501);
        uniform vec3 camPos;
        uniform int twoSided;
        uniform vec2 fogRange;
        float light(vec3 n, vec3 worldPos)
        {
            if (twoSided != 0 && dot(n, camPos - worldPos) < 0.0) n = -n;
            float sun = max(0.0, dot(n, sunDir));
            return 0.42 + 0.16 * (0.5 + 0.5 * n.y) + 0.52 * sun;
        }
        float fog(float w)
        {
            float f = clamp((w - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            return f * f;
        }
        """;

    private const string MergedVertex = "#version 330\n" + Lighting + """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fogAmount;
        void main()
        {
            float l = light(normalize(vertexNormal), vertexPosition);
            fragTexCoord = vertexTexCoord;
            fragColor = vec4(min(vertexColor.rgb * l, vec3(1.0)), vertexColor.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            fogAmount = fog(gl_Position.w);
        }
        """;

    // What the shape programs share: a model matrix carries its renderer's tint in its spare bottom row.
    private const string ShapeHeader = Lighting + """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fogAmount;
        // The tint out of the matrix, the matrix made affine again, its axes' lengths and the corner's normal turned by it.
        vec4 unpack(inout mat4 m, out vec3 ext, out vec3 n)
        {
            vec4 tint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec3 c0 = m[0].xyz, c1 = m[1].xyz, c2 = m[2].xyz;
            vec3 sq = max(vec3(dot(c0, c0), dot(c1, c1), dot(c2, c2)), vec3(1e-12));
            ext = sqrt(sq);
            // For a rotation times a scale, the inverse transpose divides each axis by its length squared.
            n = normalize(mat3(m) * (vertexNormal / sq));
            return tint;
        }
        void shade(vec4 world, vec3 n, vec4 col)
        {
            float l = light(n, world.xyz);
            fragColor = vec4(min(col.rgb * l, vec3(1.0)), col.a);
            gl_Position = mvp * world;
            fogAmount = fog(gl_Position.w);
        }
        """;

    // Custom meshes that move, one instance a draw, with their corners' colours and their own texture scale.
    private const string InstancedVertex = "#version 330\n" + ShapeHeader + """
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform float meshUvScale;
        void main()
        {
            mat4 m = instanceTransform;
            vec3 ext, n;
            vec4 tint = unpack(m, ext, n);
            fragTexCoord = vertexTexCoord * meshUvScale;
            shade(m * vec4(vertexPosition, 1.0), n, vertexColor * tint);
        }
        """;

    // Shapes a batched draw holds: as many as most graphics cards' uniform space takes, else as many as the
    // least that any must offer does.
    private static readonly int[] s_batchSizes = [240, 56];

    // Each corner's tangent x says which of the draw's shapes it belongs to; the matrices come as four columns each.
    // The texture's length along each of a corner's two axes is a sum of the shape's sizes: the tangent's yzw
    // weigh them for u, the second texture coordinate those along x and z for v (neither: along y), and a
    // circumference's share of pi is in the corner's texture coordinate already. Unit shapes have no corner colours.
    private static string BatchedVertex(int size) => "#version 330\n" + ShapeHeader + $$"""
        in vec2 vertexTexCoord2;
        in vec4 vertexTangent;
        uniform float tile;
        uniform vec4 models[{{size * 4}}];
        void main()
        {
            int k = int(vertexTangent.x + 0.5) * 4;
            mat4 m = mat4(models[k], models[k + 1], models[k + 2], models[k + 3]);
            vec3 ext, n;
            vec4 tint = unpack(m, ext, n);
            vec2 v = vertexTexCoord2;
            fragTexCoord = vertexTexCoord * vec2(dot(vertexTangent.yzw, ext), dot(vec3(v.x, 1.0 - max(v.x, v.y), v.y), ext)) * tile;
            shade(m * vec4(vertexPosition, 1.0), n, tint);
        }
        """;

    private const string Fragment = """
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

    private readonly Locations _mergedLoc;
    private readonly Locations _instancedLoc;
    private readonly Locations _batchedLoc;
    private readonly int _modelsLoc;
    private readonly DriverClock _driver;

    public WorldShaders(DriverClock driver)
    {
        _driver = driver;
        Merged = RL.LoadShaderFromMemory(MergedVertex, Fragment);
        Instanced = RL.LoadShaderFromMemory(InstancedVertex, Fragment);
        foreach (int size in s_batchSizes)
        {
            Batched = RL.LoadShaderFromMemory(BatchedVertex(size), Fragment);
            if (IsOwn(Batched))
            {
                BatchSize = size;
                break;
            }
        }

        Ready = IsOwn(Merged) && IsOwn(Instanced) && IsOwn(Batched);
        if (!Ready)
        {
            return;
        }

        _mergedLoc = new Locations(Merged);
        _instancedLoc = new Locations(Instanced);
        _batchedLoc = new Locations(Batched);
        _modelsLoc = RL.GetShaderLocation(Batched, "models");
        unsafe
        {
            // The instanced draw sends the per-instance matrices to the attribute at the model-matrix slot.
            Instanced.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(Instanced, "instanceTransform");
        }
    }

    /// <summary>False when either program failed to compile; nothing of the world can then be drawn.</summary>
    public bool Ready { get; }

    public Shader Merged { get; }

    public Shader Instanced { get; }

    public Shader Batched { get; }

    /// <summary>The batch size tried first, which a renderer that compiles the batched program at all takes.</summary>
    public static int FirstBatchSize => s_batchSizes[0];

    /// <summary>Shapes one batched draw holds at most.</summary>
    public int BatchSize { get; } = 1;

    public void Dispose()
    {
        if (IsOwn(Merged))
        {
            RL.UnloadShader(Merged);
        }

        if (IsOwn(Instanced))
        {
            RL.UnloadShader(Instanced);
        }

        if (IsOwn(Batched))
        {
            RL.UnloadShader(Batched);
        }
    }

    /// <summary>Per-frame values both programs share: camera (GL space) and fog.</summary>
    public void SetFrame(Vector3 camPosGl, Vector2 fogRange, Vector3 fogColor)
    {
        _mergedLoc.SetFrame(Merged, camPosGl, fogRange, fogColor);
        _instancedLoc.SetFrame(Instanced, camPosGl, fogRange, fogColor);
        _batchedLoc.SetFrame(Batched, camPosGl, fogRange, fogColor);
    }

    public void SetTwoSided(Shader shader, bool twoSided)
    {
        RL.SetShaderValue(shader, LocationsOf(shader).TwoSided, twoSided ? 1 : 0, ShaderUniformDataType.Int);
    }

    /// <summary>The batched program's texture scale: repeats per world unit.</summary>
    public void SetTile(float tile) => RL.SetShaderValue(Batched, _batchedLoc.Tile, tile, ShaderUniformDataType.Float);

    /// <summary>The instanced program's texture scale: the custom mesh's own.</summary>
    public void SetMeshUvScale(float scale) => RL.SetShaderValue(Instanced, _instancedLoc.MeshUvScale, scale, ShaderUniformDataType.Float);

    /// <summary>The batched program's matrices for the next draw, four columns each.</summary>
    public unsafe void SetModels(ReadOnlySpan<System.Numerics.Matrix4x4> columns)
    {
        fixed (System.Numerics.Matrix4x4* p = columns)
        {
            _driver.SetUniforms(Batched, _modelsLoc, p, ShaderUniformDataType.Vec4, columns.Length * 4);
        }
    }

    private Locations LocationsOf(Shader shader) =>
        shader.Id == Merged.Id ? _mergedLoc : shader.Id == Batched.Id ? _batchedLoc : _instancedLoc;

    private static bool IsOwn(Shader s) => s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault();

    private readonly struct Locations
    {
        private readonly int _camPos;
        private readonly int _fogRange;
        private readonly int _fogColor;

        public Locations(Shader s)
        {
            _camPos = RL.GetShaderLocation(s, "camPos");
            _fogRange = RL.GetShaderLocation(s, "fogRange");
            _fogColor = RL.GetShaderLocation(s, "fogColor");
            TwoSided = RL.GetShaderLocation(s, "twoSided");
            Tile = RL.GetShaderLocation(s, "tile");
            MeshUvScale = RL.GetShaderLocation(s, "meshUvScale");
        }

        public int TwoSided { get; }

        public int Tile { get; }

        public int MeshUvScale { get; }

        public void SetFrame(Shader s, Vector3 camPos, Vector2 fogRange, Vector3 fogColor)
        {
            RL.SetShaderValue(s, _camPos, camPos, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(s, _fogRange, fogRange, ShaderUniformDataType.Vec2);
            RL.SetShaderValue(s, _fogColor, fogColor, ShaderUniformDataType.Vec3);
        }
    }
}
