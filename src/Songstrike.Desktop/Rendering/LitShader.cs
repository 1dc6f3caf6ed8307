using System.Numerics;
using Raylib_cs;

namespace Songstrike.Desktop.Rendering;

/// <summary>
/// The one lighting model of the game: a directional light with an ambient floor, texture × colour, and
/// distance fog so far geometry fades into the sky instead of popping in at the cull distance. It is an
/// instanced program (one model matrix per instance as a vertex attribute): every world draw goes through it,
/// a lone mesh or sprite as a batch of one.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    // Raylib's instanced draw sets mvp to view × projection only and feeds each instance's model matrix
    // through the attribute named here. Software GL shades vertices on one thread at draw time, so the
    // vertex stage must stay cheap: for a rotation × scale matrix M, M × S⁻² equals the inverse transpose,
    // which turns normals right on scaled shapes without a matrix inverse per vertex.
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 uvTransform;
        out vec2 fragUv;
        out vec3 fragNormal;
        out vec3 fragWorld;
        out vec4 fragTint;
        void main()
        {
            // The bottom row holds the instance's colour (see the renderer's batching); restore it first.
            mat4 model = instanceTransform;
            fragTint = vec4(model[0][3], model[1][3], model[2][3], model[3][3]);
            model[0][3] = 0.0;
            model[1][3] = 0.0;
            model[2][3] = 0.0;
            model[3][3] = 1.0;
            vec4 world = model * vec4(vertexPosition, 1.0);
            fragUv = vertexTexCoord * uvTransform.zw + uvTransform.xy;
            mat3 m = mat3(model);
            fragNormal = normalize(m * (vertexNormal / vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]))));
            fragWorld = world.xyz;
            gl_Position = mvp * world;
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec3 fragWorld;
        in vec4 fragTint;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float tileAmount;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragUv) * colDiffuse * fragTint;
            vec3 n = normalize(fragNormal);

            // Plain surfaces facing up (the track, tops of barriers) get a faint tiling worked out here from the
            // world position: no texture fetch, which software GL pays for per fragment, and nothing to author.
            if (tileAmount > 0.0 && n.y > 0.7)
            {
                vec2 cell = fract(fragWorld.xz * vec2(0.5, 0.25));
                float edge = min(min(cell.x, 1.0 - cell.x) * 2.0, min(cell.y, 1.0 - cell.y) * 4.0);
                float grout = 1.0 - smoothstep(0.0, 0.06, edge);
                float checker = mod(floor(fragWorld.x * 0.5) + floor(fragWorld.z * 0.25), 2.0);
                base.rgb *= 1.0 - tileAmount * (0.07 * grout + 0.025 * checker);
            }

            // Toon light: the diffuse term eased into two soft bands, so shapes read as flat-shaded toys.
            float d = max(dot(n, -lightDir), 0.0);
            float toon = mix(d, smoothstep(0.05, 0.15, d) * 0.55 + smoothstep(0.5, 0.6, d) * 0.45, 0.6);
            vec3 lit = base.rgb * (ambient + lightColor * toon);

            // Rim light on sides seen edge-on picks characters out of the track; floors (n.y near 1) get none.
            vec3 toEye = normalize(viewPos - fragWorld);
            float rim = pow(1.0 - max(dot(n, toEye), 0.0), 3.0) * (1.0 - abs(n.y));
            lit += rim * 0.35 * (lightColor + ambient) * 0.5;

            float fog = clamp((length(viewPos - fragWorld) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(lit, fogColor, fog), base.a);
        }
        """;

    private readonly int tileLoc, uvLoc, lightDirLoc, lightColorLoc, ambientLoc, viewPosLoc, fogColorLoc, fogRangeLoc;
    private Vector4 lastUv = new(float.NaN);
    private float lastTiles = float.NaN;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);

        // For the instanced draw this slot names the per-instance attribute, not a uniform.
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");

        uvLoc = Raylib.GetShaderLocation(Shader, "uvTransform");
        tileLoc = Raylib.GetShaderLocation(Shader, "tileAmount");
        lightDirLoc = Raylib.GetShaderLocation(Shader, "lightDir");
        lightColorLoc = Raylib.GetShaderLocation(Shader, "lightColor");
        ambientLoc = Raylib.GetShaderLocation(Shader, "ambient");
        viewPosLoc = Raylib.GetShaderLocation(Shader, "viewPos");
        fogColorLoc = Raylib.GetShaderLocation(Shader, "fogColor");
        fogRangeLoc = Raylib.GetShaderLocation(Shader, "fogRange");
    }

    public Shader Shader { get; }

    public bool IsValid => Raylib.IsShaderValid(Shader);

    public void SetScene(Vector3 lightDirection, Vector3 lightColour, Vector3 ambientColour, Vector3 viewPosition, Vector3 fogColour, float fogStart, float fogEnd)
    {
        Vector3 dir = lightDirection.LengthSquared() > 0 ? Vector3.Normalize(lightDirection) : new Vector3(0, -1, 0);
        Raylib.SetShaderValue(Shader, lightDirLoc, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, lightColorLoc, lightColour, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, ambientLoc, ambientColour, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, viewPosLoc, viewPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, fogColorLoc, fogColour, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, fogRangeLoc, new Vector2(fogStart, fogEnd), ShaderUniformDataType.Vec2);
    }

    /// <summary>Texture offset (xy) and scale (zw) of the next draw.</summary>
    public void SetUv(Vector2 offset, Vector2 scale)
    {
        // Most draws share the plain transform; a uniform upload per draw is a real cost on software GL.
        var uv = new Vector4(offset.X, offset.Y, scale.X, scale.Y);
        if (uv != lastUv)
        {
            lastUv = uv;
            Raylib.SetShaderValue(Shader, uvLoc, uv, ShaderUniformDataType.Vec4);
        }
    }

    /// <summary>How strongly the next draw's up-facing surfaces show the floor tiling: 1 for plain colours, 0 for textured ones (they have their own look).</summary>
    public void SetTiles(float amount)
    {
        if (amount != lastTiles)
        {
            lastTiles = amount;
            Raylib.SetShaderValue(Shader, tileLoc, amount, ShaderUniformDataType.Float);
        }
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
