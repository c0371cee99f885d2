using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Trestlan.Platform.Raylib;

/// <summary>
/// The world's two shader programs. Both light each vertex with the sun and the sky (the same formula the
/// renderer used when it lit vertices itself) and blend in distance fog. The merged one draws geometry
/// already in world space; the instanced one draws a shared mesh once per model matrix, with the tint kept
/// in the matrix's spare bottom row and the texture scale worked out from the matrix's axes.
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

    private const string InstancedVertex = "#version 330\n" + Lighting + """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform float tile;
        uniform float meshUvScale;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fogAmount;
        float axisLength(int axis, vec3 ext)
        {
            if (axis == 0) return ext.x * tile;
            if (axis == 1) return ext.y * tile;
            if (axis == 2) return ext.z * tile;
            if (axis == 3) return 1.5707963 * (ext.x + ext.z) * tile;
            if (axis == 4) return 0.7853982 * (ext.x + ext.z) * tile;
            return meshUvScale;
        }
        void main()
        {
            mat4 m = instanceTransform;
            vec4 tint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec3 c0 = m[0].xyz, c1 = m[1].xyz, c2 = m[2].xyz;
            vec3 sq = max(vec3(dot(c0, c0), dot(c1, c1), dot(c2, c2)), vec3(1e-12));
            vec3 ext = sqrt(sq);
            // For a rotation times a scale, the inverse transpose divides each axis by its length squared.
            vec3 n = normalize(mat3(m) * (vertexNormal / sq));
            vec4 world = m * vec4(vertexPosition, 1.0);
            vec4 col = vertexColor * tint;
            float l = light(n, world.xyz);
            fragColor = vec4(min(col.rgb * l, vec3(1.0)), col.a);
            fragTexCoord = vec2(vertexTexCoord.x * axisLength(int(vertexTexCoord2.x + 0.5), ext),
                vertexTexCoord.y * axisLength(int(vertexTexCoord2.y + 0.5), ext));
            gl_Position = mvp * world;
            fogAmount = fog(gl_Position.w);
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
    private readonly int _tileLoc;
    private readonly int _meshUvLoc;

    public WorldShaders()
    {
        Merged = RL.LoadShaderFromMemory(MergedVertex, Fragment);
        Instanced = RL.LoadShaderFromMemory(InstancedVertex, Fragment);
        Ready = IsOwn(Merged) && IsOwn(Instanced);
        if (!Ready)
        {
            return;
        }

        _mergedLoc = new Locations(Merged);
        _instancedLoc = new Locations(Instanced);
        _tileLoc = RL.GetShaderLocation(Instanced, "tile");
        _meshUvLoc = RL.GetShaderLocation(Instanced, "meshUvScale");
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
    }

    /// <summary>Per-frame values both programs share: camera (GL space) and fog.</summary>
    public void SetFrame(Vector3 camPosGl, Vector2 fogRange, Vector3 fogColor)
    {
        _mergedLoc.SetFrame(Merged, camPosGl, fogRange, fogColor);
        _instancedLoc.SetFrame(Instanced, camPosGl, fogRange, fogColor);
    }

    public void SetTwoSided(Shader shader, bool twoSided)
    {
        var loc = shader.Id == Merged.Id ? _mergedLoc : _instancedLoc;
        RL.SetShaderValue(shader, loc.TwoSided, twoSided ? 1 : 0, ShaderUniformDataType.Int);
    }

    /// <summary>The instanced program's texture scale: world units per repeat, and a custom mesh's own scale.</summary>
    public void SetInstancedUv(float tile, float meshUvScale)
    {
        RL.SetShaderValue(Instanced, _tileLoc, tile, ShaderUniformDataType.Float);
        RL.SetShaderValue(Instanced, _meshUvLoc, meshUvScale, ShaderUniformDataType.Float);
    }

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
        }

        public int TwoSided { get; }

        public void SetFrame(Shader s, Vector3 camPos, Vector2 fogRange, Vector3 fogColor)
        {
            RL.SetShaderValue(s, _camPos, camPos, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(s, _fogRange, fogRange, ShaderUniformDataType.Vec2);
            RL.SetShaderValue(s, _fogColor, fogColor, ShaderUniformDataType.Vec3);
        }
    }
}
