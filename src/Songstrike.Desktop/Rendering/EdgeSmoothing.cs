using System.Numerics;
using Raylib_cs;

namespace Songstrike.Desktop.Rendering;

/// <summary>
/// Anti-aliasing for software GL: the world is drawn into an off-screen picture over a clear background, and
/// one full-screen pass puts it on the window, painting the sky gradient behind it and softening the stair
/// steps of its edges where the brightness jumps.
/// </summary>
/// <remarks>
/// Costs on Mesa's llvmpipe decide the shape of this. Multisampling shades and stores four samples a pixel
/// and took the densest song from 58 to 42 frames a second. A post-process pass costs a full-screen draw, and
/// llvmpipe runs every instruction of a fragment shader for every pixel (its branches are masks, so an early
/// way out for flat areas saves nothing): the cost is the number of texture reads. So the sky, which was a
/// full-screen draw of its own, moves into this pass, and the pass reads five texels (the pixel and its four
/// neighbours, unfiltered) and two filtered reads a little way along the edge: FXAA's idea with a one-step
/// edge search, and the blend taken from the neighbours already read.
/// <para>
/// The world is drawn over transparent black with the alpha blended separately, so the picture holds
/// premultiplied colour and coverage; the sky goes behind it here as colour + sky × (1 − alpha), which is
/// exactly what drawing the sky first gave, soft particles in front of the sky included.
/// </para>
/// </remarks>
internal sealed class EdgeSmoothing : IDisposable
{
    /// <summary>The lowest graphics quality level at which the world's edges are smoothed: the default one, "Good".</summary>
    public const int FromQuality = 3;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec2 skyRows;
        out vec4 finalColor;

        const vec3 toLuma = vec3(0.299, 0.587, 0.114);

        void main()
        {
            // The picture has the window's size, so the fragment's own position is its texel (both count rows
            // from the bottom).
            ivec2 p = ivec2(gl_FragCoord.xy);
            float fromTop = skyRows.y - gl_FragCoord.y;
            vec3 sky = mix(skyTop, skyHorizon, clamp(fromTop / skyRows.x, 0.0, 1.0));
            float skyLuma = dot(sky, toLuma);

            vec4 m = texelFetch(texture0, p, 0);
            vec4 n = texelFetch(texture0, p + ivec2(0, 1), 0);
            vec4 s = texelFetch(texture0, p - ivec2(0, 1), 0);
            vec4 e = texelFetch(texture0, p + ivec2(1, 0), 0);
            vec4 w = texelFetch(texture0, p - ivec2(1, 0), 0);

            // Brightness of each over the sky: rgb is premultiplied, alpha how much of the sky it hides.
            float lm = dot(m.rgb, toLuma) + skyLuma * (1.0 - m.a);
            float ln = dot(n.rgb, toLuma) + skyLuma * (1.0 - n.a);
            float ls = dot(s.rgb, toLuma) + skyLuma * (1.0 - s.a);
            float le = dot(e.rgb, toLuma) + skyLuma * (1.0 - e.a);
            float lw = dot(w.rgb, toLuma) + skyLuma * (1.0 - w.a);
            float hi = max(max(max(ln, ls), max(le, lw)), lm);
            float lo = min(min(min(ln, ls), min(le, lw)), lm);
            float range = hi - lo;

            // A horizontal edge (brightness changes up-down) is smoothed across it, up or down, toward the
            // neighbour that differs most; a vertical one left or right.
            bool horizontal = abs(ln + ls - 2.0 * lm) >= abs(le + lw - 2.0 * lm);
            float l1 = horizontal ? ls : lw;
            float l2 = horizontal ? ln : le;
            bool towardFirst = abs(l1 - lm) >= abs(l2 - lm);
            float across = horizontal ? texel.y : texel.x;
            across = towardFirst ? -across : across;
            float edgeLuma = 0.5 * (lm + (towardFirst ? l1 : l2));
            float gradient = 0.25 * max(abs(l1 - lm), abs(l2 - lm));

            // One step along the edge each way, read on the edge itself (half a texel across, filtered): where
            // the step's brightness leaves the edge's, the run of this stair step ends there.
            vec2 uv = gl_FragCoord.xy * texel;
            vec2 onEdge = horizontal ? vec2(uv.x, uv.y + across * 0.5) : vec2(uv.x + across * 0.5, uv.y);
            vec2 along = horizontal ? vec2(texel.x * 1.5, 0.0) : vec2(0.0, texel.y * 1.5);
            vec4 a = texture(texture0, onEdge - along);
            vec4 b = texture(texture0, onEdge + along);
            float la = dot(a.rgb, toLuma) + skyLuma * (1.0 - a.a) - edgeLuma;
            float lb = dot(b.rgb, toLuma) + skyLuma * (1.0 - b.a) - edgeLuma;
            bool endA = abs(la) >= gradient;
            bool endB = abs(lb) >= gradient;
            float distA = endA ? 1.5 : 4.0;
            float distB = endB ? 1.5 : 4.0;
            bool nearerA = distA < distB;
            float near = min(distA, distB);
            bool centreBelow = lm - edgeLuma < 0.0;
            bool goodSpan = ((nearerA ? la : lb) < 0.0) != centreBelow;
            float edgeBlend = goodSpan ? 0.5 - near / (distA + distB) : 0.0;

            // The sub-pixel part: a pixel unlike all its neighbours (a thin line, a speck) is blended too.
            float average = 0.25 * (ln + ls + le + lw);
            float sub = clamp(abs(average - lm) / max(range, 1e-4), 0.0, 1.0);
            sub = smoothstep(0.0, 1.0, sub);
            float subBlend = sub * sub * 0.75;

            // Flat areas and faint edges are left as they are. The blend is what a filtered read that far across
            // the edge would give: the pixel mixed with the neighbour it was read beside, so it costs no read.
            float amount = range < max(0.05, hi * 0.125) ? 0.0 : max(edgeBlend, subBlend);
            vec4 beside = horizontal ? (towardFirst ? s : n) : (towardFirst ? w : e);
            vec4 c = mix(m, beside, amount);
            finalColor = vec4(c.rgb + sky * (1.0 - c.a), 1.0);
        }
        """;

    // GL's blend factors and equation, for drawing into the picture with alpha that accumulates coverage.
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private readonly Shader shader;
    private readonly int texelLoc, skyTopLoc, skyHorizonLoc, skyRowsLoc;
    private RenderTexture2D target;
    private bool drawing;

    public EdgeSmoothing()
    {
        shader = Raylib.LoadShaderFromMemory(null, Fragment);
        texelLoc = Raylib.GetShaderLocation(shader, "texel");
        skyTopLoc = Raylib.GetShaderLocation(shader, "skyTop");
        skyHorizonLoc = Raylib.GetShaderLocation(shader, "skyHorizon");
        skyRowsLoc = Raylib.GetShaderLocation(shader, "skyRows");
    }

    /// <summary>False when the program or the off-screen picture could not be made; the world is then drawn straight to the window.</summary>
    public bool IsValid => Raylib.IsShaderValid(shader);

    /// <summary>Starts drawing the world into the picture, cleared to transparent black; false when no picture could be made.</summary>
    public bool Begin(int width, int height)
    {
        if (width <= 0 || height <= 0 || !IsValid)
        {
            return false;
        }

        if (target.Texture.Width != width || target.Texture.Height != height)
        {
            if (target.Id != 0)
            {
                Raylib.UnloadRenderTexture(target);
            }

            target = Raylib.LoadRenderTexture(width, height);
            if (!Raylib.IsRenderTextureValid(target))
            {
                target = default;
                return false;
            }

            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        }

        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        drawing = true;
        return true;
    }

    /// <summary>
    /// Ends the world's picture and draws it on the window over the sky: a gradient from <paramref name="top"/>
    /// at the top row to <paramref name="horizon"/> at row <paramref name="horizonRow"/>, flat below.
    /// </summary>
    public void Present(Vector3 top, Vector3 horizon, float horizonRow)
    {
        if (!drawing)
        {
            return;
        }

        drawing = false;
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        int w = target.Texture.Width, h = target.Texture.Height;
        Raylib.SetShaderValue(shader, texelLoc, new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, skyTopLoc, top, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, skyHorizonLoc, horizon, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, skyRowsLoc, new Vector2(Math.Max(1f, horizonRow), h), ShaderUniformDataType.Vec2);

        // The picture replaces every pixel, so blending is off: nothing under it needs to show through.
        Raylib.BeginShaderMode(shader);
        Rlgl.DisableColorBlend();
        Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (target.Id != 0)
        {
            Raylib.UnloadRenderTexture(target);
        }

        Raylib.UnloadShader(shader);
    }
}
