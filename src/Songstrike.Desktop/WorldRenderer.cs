using System.Numerics;
using Raylib_cs;
using Songstrike.Desktop.Rendering;
using Songstrike.Engine;
using EngineColor = Songstrike.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Songstrike.Desktop;

/// <summary>
/// Draws the host's world: the main camera's view of every mesh, sprite and particle within the cull
/// distance, lit by the first directional light, then the UI on top.
/// </summary>
internal sealed unsafe class WorldRenderer : IDisposable
{
    /// <summary>How far ahead the world is drawn when a renderer does not say; the fog hides the edge.</summary>
    private const float DefaultCullDistance = 110f;

    private readonly Host host;
    private readonly LitShader shader;
    private readonly MeshLibrary meshes;
    private readonly TextureCache textures;
    private readonly FontSet fonts;
    private readonly UiRenderer ui;
    private readonly List<(MeshRenderer Renderer, float Distance)> transparent = [];
    private readonly LitShader instancedShader;
    private readonly Dictionary<BatchKey, Batch> batches = [];
    private readonly List<Batch> filled = [];
    private Raylib_cs.Material material;
    private Raylib_cs.Material instancedMaterial;
    private double shakeUntil;

    public WorldRenderer(Host host)
    {
        this.host = host;
        shader = new LitShader();
        meshes = new MeshLibrary();
        textures = new TextureCache();
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader.Shader;
        instancedShader = new LitShader(instanced: true);
        instancedMaterial = Raylib.LoadMaterialDefault();
        instancedMaterial.Shader = instancedShader.Shader;
        fonts = new FontSet(host.Application.StreamingAssetsPath);
        host.TextMeasurer = fonts;
        ui = new UiRenderer(host, textures, fonts);
    }

    /// <summary>Answers a vibration request: the camera shakes briefly.</summary>
    public void Shake() => shakeUntil = host.Time.UnscaledTime + 0.25;

    public void Draw()
    {
        Engine.Camera? cam = host.Rendering.MainCamera;
        ui.WorldCamera = null;
        Raylib.ClearBackground(ToRl(cam?.ClearColor ?? new EngineColor(0.16f, 0.17f, 0.23f)));
        if (cam is not null)
        {
            DrawWorld(cam);
        }

        ui.Draw();
    }

    public void Dispose()
    {
        textures.Dispose();
        fonts.Dispose();
        meshes.Dispose();
        shader.Dispose();
        instancedShader.Dispose();
    }

    private void DrawWorld(Engine.Camera cam)
    {
        Vector3 eye = cam.Transform.Position;
        Vector3 forward = cam.Transform.Forward;
        if (host.Time.UnscaledTime < shakeUntil)
        {
            float t = (float)host.Time.UnscaledTime * 90f;
            eye += (cam.Transform.Right * MathF.Sin(t) * 0.12f) + (cam.Transform.Up * MathF.Cos(t * 1.3f) * 0.08f);
        }

        var camera = new Camera3D
        {
            Position = Space.Point(eye),
            Target = Space.Point(eye + forward),
            Up = Space.Point(cam.Transform.Up),
            FovY = cam.Orthographic ? cam.OrthographicSize * 2f : cam.FieldOfView,
            Projection = cam.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };

        RenderRegistry scene = host.Rendering;
        Engine.Light? light = scene.MainLight;
        Vector3 lightDir = light is null ? new Vector3(0.3f, -1f, 0.4f) : light.Transform.Forward;
        EngineColor lc = light?.Color ?? EngineColor.White;
        float li = light?.Intensity ?? 1f;
        foreach (LitShader s in (ReadOnlySpan<LitShader>)[shader, instancedShader])
        {
            s.SetScene(
                Space.Point(lightDir),
                new Vector3(lc.R, lc.G, lc.B) * li,
                Rgb(scene.AmbientColor),
                Space.Point(eye),
                Rgb(scene.FogColor),
                scene.FogStart,
                scene.FogEnd);
        }

        ui.WorldCamera = camera;
        ui.WorldEye = eye;
        ui.WorldForward = forward;
        Rlgl.SetClipPlanes(Math.Max(0.01f, cam.NearClip), Math.Max(cam.NearClip + 1f, cam.FarClip));
        Raylib.BeginMode3D(camera);

        transparent.Clear();
        DrawCalls = 0;
        IReadOnlyList<MeshRenderer> list = scene.Meshes;
        for (int i = 0; i < list.Count; i++)
        {
            MeshRenderer r = list[i];
            if (!Visible(r, eye, forward, out float distance))
            {
                continue;
            }

            if (r.SharedMaterial.Color.A < 0.999f)
            {
                transparent.Add((r, distance));
                continue;
            }

            Collect(r);
        }

        DrawBatches();

        // Transparent surfaces last, far to near, so what is behind them shows through.
        transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        foreach ((MeshRenderer r, float _) in transparent)
        {
            DrawMesh(r);
        }

        DrawSprites(eye, forward);
        DrawParticles();
        Raylib.EndMode3D();
    }

    /// <summary>Draw calls of the last frame's world (instanced batches, sprites, the particle batch), for the --stats figures.</summary>
    public int DrawCalls { get; private set; }

    private bool Visible(Renderer r, Vector3 eye, Vector3 forward, out float distance)
    {
        Vector3 offset = r.Transform.Position - eye;
        distance = offset.Length();
        float along = Vector3.Dot(offset, forward);

        // Past the end of the fog nothing shows; a renderer may ask for less.
        float limit = r.CullDistance > 0 ? r.CullDistance : Math.Min(DefaultCullDistance, host.Rendering.FogEnd + 2f);

        // Behind the camera by more than an object's size, or beyond the limit: not drawn.
        return along > -8f && distance < limit;
    }

    private void DrawMesh(MeshRenderer r)
    {
        Engine.Material m = r.SharedMaterial;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = textures.Get(m.MainTexture);
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(m.Color);
        shader.SetUv(m.MainTextureOffset, m.MainTextureScale);
        Matrix4x4 world = r.Transform.LocalToWorld;
        foreach ((Mesh mesh, Matrix4x4 fix) in meshes[r.Mesh])
        {
            Raylib.DrawMesh(mesh, material, Space.Model(fix * world));
            DrawCalls++;
        }
    }

    /// <summary>
    /// Files an opaque renderer under its look (shape, texture, colour, texture transform): every renderer of
    /// one look goes out in one instanced draw. Software GL pays a fixed cost per draw call (state validation,
    /// uniform upload, vertex setup) that dwarfed the triangles of the small meshes drawn here.
    /// </summary>
    private void Collect(MeshRenderer r)
    {
        Engine.Material m = r.SharedMaterial;
        var key = new BatchKey(r.Mesh, m.MainTexture, m.Color, m.MainTextureOffset, m.MainTextureScale);
        if (!batches.TryGetValue(key, out Batch? batch))
        {
            batch = new Batch(key, meshes[r.Mesh].Length);
            batches.Add(key, batch);
        }

        if (batch.Count == 0)
        {
            filled.Add(batch);
        }

        batch.Add(meshes[r.Mesh], r.Transform.LocalToWorld);
    }

    /// <summary>
    /// Draws what <see cref="Collect"/> filed, one instanced call per shape part and look. Opaque surfaces
    /// are depth-tested, so their order does not matter; they must all be out before the transparent ones.
    /// </summary>
    private void DrawBatches()
    {
        foreach (Batch batch in filled)
        {
            BatchKey key = batch.Key;
            instancedMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = textures.Get(key.Texture);
            instancedMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(key.Color);
            instancedShader.SetUv(key.Offset, key.Scale);
            (Mesh Mesh, Matrix4x4 Fix)[] parts = meshes[key.Mesh];
            for (int p = 0; p < parts.Length; p++)
            {
                fixed (Matrix4x4* transforms = batch.Transforms[p])
                {
                    Raylib.DrawMeshInstanced(parts[p].Mesh, instancedMaterial, transforms, batch.Count);
                }

                DrawCalls++;
            }

            batch.Count = 0;
        }

        filled.Clear();

        // A look that is gone for good (a one-off colour) must not keep its arrays for the whole session.
        if (batches.Count > 512)
        {
            batches.Clear();
        }
    }

    private void DrawSprites(Vector3 eye, Vector3 forward)
    {
        IReadOnlyList<SpriteRenderer> list = host.Rendering.Sprites;
        (Mesh quad, Matrix4x4 fix) = meshes[PrimitiveMesh.Quad][0];
        for (int i = 0; i < list.Count; i++)
        {
            SpriteRenderer s = list[i];
            if (s.Sprite is not { } sprite || sprite.IsDestroyed || !Visible(s, eye, forward, out _))
            {
                continue;
            }

            float w = sprite.Rect.Width / s.PixelsPerUnit, h = sprite.Rect.Height / s.PixelsPerUnit;
            Matrix4x4 world = s.Billboard
                ? Matrix4x4.CreateFromQuaternion(Rotations.LookRotation(s.Transform.Position - eye)) * Matrix4x4.CreateTranslation(s.Transform.Position)
                : s.Transform.LocalToWorld;
            Matrix4x4 size = Matrix4x4.CreateScale(w * (s.FlipX ? -1 : 1), 1, h * (s.FlipY ? -1 : 1));
            float tw = sprite.Texture.Width, th = sprite.Texture.Height;
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = textures.Get(sprite.Texture);
            material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(s.Color);
            shader.SetUv(new Vector2(sprite.Rect.X / tw, sprite.Rect.Y / th), new Vector2(sprite.Rect.Width / tw, sprite.Rect.Height / th));
            Raylib.DrawMesh(quad, material, Space.Model(size * fix * world));
            DrawCalls++;
        }
    }

    private void DrawParticles()
    {
        IReadOnlyList<ParticleBurst> list = host.Rendering.Particles;
        for (int i = 0; i < list.Count; i++)
        {
            ParticleBurst burst = list[i];
            for (int p = 0; p < burst.Live; p++)
            {
                if (!burst.IsAlive(p))
                {
                    continue;
                }

                (Vector3 position, float size, EngineColor color) = burst.Sample(p);
                Raylib.DrawCubeV(Space.Point(position), new Vector3(size), ToRl(color));
            }
        }
    }

    private readonly record struct BatchKey(PrimitiveMesh Mesh, Engine.Texture2D? Texture, EngineColor Color, Vector2 Offset, Vector2 Scale);

    /// <summary>The model matrices of one look's renderers this frame, one array per part of the shape; kept between frames so filing allocates nothing once warm.</summary>
    private sealed class Batch(BatchKey key, int parts)
    {
        public BatchKey Key { get; } = key;

        public Matrix4x4[][] Transforms { get; } = [.. Enumerable.Range(0, parts).Select(_ => new Matrix4x4[16])];

        public int Count { get; set; }

        public void Add((Mesh Mesh, Matrix4x4 Fix)[] shape, Matrix4x4 world)
        {
            if (Count == Transforms[0].Length)
            {
                for (int p = 0; p < Transforms.Length; p++)
                {
                    Array.Resize(ref Transforms[p], Count * 2);
                }
            }

            for (int p = 0; p < shape.Length; p++)
            {
                Transforms[p][Count] = Space.Model(shape[p].Fix * world);
            }

            Count++;
        }
    }

    private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    internal static RlColor ToRl(EngineColor c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f),
        (byte)(Math.Clamp(c.G, 0f, 1f) * 255f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f),
        (byte)(Math.Clamp(c.A, 0f, 1f) * 255f));
}
