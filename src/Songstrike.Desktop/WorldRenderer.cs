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

    /// <summary>The largest share of the screen's height one particle may cover.</summary>
    private const float MaxParticleShare = 0.03f;

    /// <summary>Frames between sweeps for unused batches, and how long one may sit unused.</summary>
    private const int RetireFrames = 120;

    /// <summary>Units per second below which a mesh that streaks draws none: one at rest, or all but at rest.</summary>
    private const float StreakSpeed = 1f;

    /// <summary>Footprint (width × depth) above which a mesh counts as floor, drawn after what stands on it.</summary>
    private const float SlabFootprint = 50f;

    private readonly Host host;
    private readonly MeshLibrary meshes;
    private readonly TextureCache textures;
    private readonly FontSet fonts;
    private readonly UiRenderer ui;
    private readonly List<(MeshRenderer Renderer, float Distance, int Level)> transparent = [];
    private readonly LitShader shader;
    private readonly EdgeSmoothing edges;
    private readonly Dictionary<BatchKey, Batch> batches = [];
    private readonly List<Batch> filled = [];
    private readonly List<BatchKey> stale = [];

    /// <summary>The run of transparent neighbours with one look being gathered; its key changes with each run.</summary>
    private readonly Batch run = new(default);
    private int frame;
    private Dictionary<Engine.Transform, Vector3> lastPositions = new(ReferenceEqualityComparer.Instance);
    private Dictionary<Engine.Transform, Vector3> positions = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Vector3 Head, Vector3 Velocity, EngineColor Color)> streaks = [];
    private double lastFrameTime = double.NaN;
    private Raylib_cs.Material material;
    private double shakeUntil;
    private View view;

    public WorldRenderer(Host host)
    {
        this.host = host;
        meshes = new MeshLibrary();
        textures = new TextureCache();
        shader = new LitShader();
        edges = new EdgeSmoothing();
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader.Shader;
        fonts = new FontSet(host.Application.StreamingAssetsPath);
        host.TextMeasurer = fonts;
        ui = new UiRenderer(host, textures, fonts);
    }

    /// <summary>Whether edge smoothing still fits the frame; the window reports each frame's work to it.</summary>
    public SmoothingGovernor Smoothing { get; } = new();

    private bool smoothingWas = true;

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

    /// <summary>
    /// The screen's UI alone, as its layout places it, over whatever the frame holds: the tour's pictures check it
    /// apart from the world (labels put over the world, health bars and the console are left out).
    /// </summary>
    public void DrawLayout()
    {
        ui.WorldCamera = null;
        ui.Draw(layoutOnly: true);
    }

    public void Dispose()
    {
        textures.Dispose();
        fonts.Dispose();
        meshes.Dispose();
        shader.Dispose();
        edges.Dispose();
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

        view = View.Of(cam, eye, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        RenderRegistry scene = host.Rendering;
        Engine.Light? light = scene.MainLight;
        Vector3 lightDir = light is null ? new Vector3(0.3f, -1f, 0.4f) : light.Transform.Forward;
        EngineColor lc = light?.Color ?? EngineColor.White;
        float li = light?.Intensity ?? 1f;
        shader.SetScene(
            Space.Point(lightDir),
            new Vector3(lc.R, lc.G, lc.B) * li,
            Rgb(scene.AmbientColor),
            Space.Point(eye),
            Rgb(scene.FogColor),
            scene.FogStart,
            scene.FogEnd);

        ui.WorldCamera = camera;
        ui.WorldEye = eye;
        ui.WorldForward = forward;
        Rlgl.SetClipPlanes(Math.Max(0.01f, cam.NearClip), Math.Max(cam.NearClip + 1f, cam.FarClip));
        bool hasHorizon = Sky(cam, camera, eye, forward, out EngineColor skyTop, out EngineColor skyHorizon, out int skyRow);
        // The graphics quality level can change at any time (the developer console's quality command).
        if (Smoothing.Allowed != smoothingWas)
        {
            smoothingWas = Smoothing.Allowed;
            host.Log.Debug(smoothingWas ? "Rendering: edge smoothing tried again" : "Rendering: edge smoothing off, frames ran long with it");
        }

        bool smoothing = host.Application.Quality.Level >= EdgeSmoothing.FromQuality && Smoothing.Allowed
            && edges.Begin(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (!smoothing && hasHorizon)
        {
            DrawSky(skyTop, skyHorizon, skyRow);
        }

        Raylib.BeginMode3D(camera);

        transparent.Clear();
        streaks.Clear();
        DrawCalls = 0;
        double now = host.Time.UnscaledTime;
        float dt = double.IsNaN(lastFrameTime) ? 0f : (float)(now - lastFrameTime);
        lastFrameTime = now;
        IReadOnlyList<MeshRenderer> list = scene.Meshes;
        for (int i = 0; i < list.Count; i++)
        {
            MeshRenderer r = list[i];
            if (!Visible(r, eye, forward, out float distance))
            {
                continue;
            }

            Bounds bounds = r.Bounds;
            if (!view.Shows(bounds, out int level))
            {
                continue;
            }

            if (r.SharedMaterial.Color.A < 0.999f)
            {
                transparent.Add((r, distance, level));
                continue;
            }

            Collect(r, bounds.Size, distance, level);
            Track(r, dt);
        }

        DrawBatches();

        // Transparent surfaces last, far to near, so what is behind them shows through.
        transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        DrawTransparent();

        (lastPositions, positions) = (positions, lastPositions);
        positions.Clear();

        DrawSprites(eye, forward);
        DrawStreaks(eye);
        DrawParticles(camera, eye, cam.FieldOfView);
        Raylib.EndMode3D();
        if (smoothing)
        {
            edges.Present(Rgb(skyTop), Rgb(skyHorizon), skyRow);
        }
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

    /// <summary>
    /// Forgets looks unused for a while: a scrolling texture makes a new look every frame, and their
    /// batches must not pile up over a session. Checked now and then, so a frame allocates nothing.
    /// </summary>
    private void Retire()
    {
        if (++frame % RetireFrames != 0)
        {
            return;
        }

        foreach ((BatchKey key, Batch batch) in batches)
        {
            if (frame - batch.LastUsed > RetireFrames)
            {
                stale.Add(key);
            }
        }

        foreach (BatchKey key in stale)
        {
            batches.Remove(key);
        }

        stale.Clear();
    }

    /// <summary>
    /// The transparent renderers in their far-to-near order, through the same instanced shader as the opaque
    /// ones. Everything in the world goes through that one program: coplanar surfaces (a shadow disc lying on
    /// the perfect zone) then get bit-identical depths from the same vertex maths and the later one wins
    /// cleanly, where two shader paths would stripe. Neighbours in that order with the same look (the crowd's
    /// shadows) go out as one instanced draw: instances are drawn in order, so the picture is the same as one
    /// draw each, without a draw call per shadow.
    /// </summary>
    private void DrawTransparent()
    {
        foreach ((MeshRenderer r, float distance, int level) in transparent)
        {
            Engine.Material m = r.SharedMaterial;
            var key = new BatchKey(r.Mesh, m.MainTexture, m.MainTextureOffset, m.MainTextureScale, false, MeshLibrary.HasLevels(r.Mesh) ? level : 0);
            if (run.Count > 0 && run.Key != key)
            {
                Draw(run);
            }

            run.Key = key;
            run.Add(r.Transform.LocalToWorld, m.Color, distance);
        }

        if (run.Count > 0)
        {
            Draw(run);
        }
    }

    private void SetLook(Engine.Texture2D? texture, Vector2 offset, Vector2 scale)
    {
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = textures.Get(texture);
        material.Maps[(int)MaterialMapIndex.Albedo].Color = RlColor.White;
        shader.SetUv(offset, scale);
        shader.SetTiles(1f);
    }

    /// <summary>
    /// Files an opaque renderer under its look (shape, texture, texture transform): every renderer of one
    /// look goes out in one instanced draw, each with its own colour. Software GL pays a fixed cost per draw call (state validation,
    /// uniform upload, vertex setup) that dwarfed the triangles of the small meshes drawn here.
    /// </summary>
    private void Collect(MeshRenderer r, Vector3 size, float distance, int level)
    {
        Engine.Material m = r.SharedMaterial;

        // Software GL skips shading a fragment that fails the depth test, so the order matters: near before
        // far, and the big floor slabs (their footprint is large) after everything standing on them. Slabs get
        // batches of their own so that a floor drawn late does not drag the small boxes of its shape along.
        float footprint = size.X * size.Z;
        bool slab = footprint > SlabFootprint;
        var key = new BatchKey(r.Mesh, m.MainTexture, m.MainTextureOffset, m.MainTextureScale, slab, MeshLibrary.HasLevels(r.Mesh) ? level : 0);
        if (!batches.TryGetValue(key, out Batch? batch))
        {
            batch = new Batch(key);
            batches.Add(key, batch);
        }

        if (batch.Count == 0)
        {
            filled.Add(batch);
            batch.LastUsed = frame;
        }

        batch.Add(r.Transform.LocalToWorld, m.Color, distance + (footprint * 10f));
    }

    /// <summary>
    /// Draws what <see cref="Collect"/> filed, one instanced call per shape part and look, batches in the
    /// order of their first entry. Opaque surfaces must all be out before the transparent ones.
    /// </summary>
    private void DrawBatches()
    {
        filled.Sort(static (a, b) => a.First.CompareTo(b.First));
        foreach (Batch batch in filled)
        {
            batch.Sort();
            Draw(batch);
        }

        filled.Clear();
        Retire();
    }

    /// <summary>One batch's instances in their filed order, one instanced call per shape part; the batch is then empty.</summary>
    private void Draw(Batch batch)
    {
        BatchKey key = batch.Key;
        SetLook(key.Texture, key.Offset, key.Scale);
        foreach ((Mesh mesh, Matrix4x4 fix) in meshes[key.Mesh, key.Level])
        {
            fixed (Matrix4x4* transforms = batch.Models(fix))
            {
                Raylib.DrawMeshInstanced(mesh, material, transforms, batch.Count);
            }

            DrawCalls++;
        }

        batch.Clear();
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
            material.Maps[(int)MaterialMapIndex.Albedo].Color = RlColor.White;
            shader.SetTiles(0f);
            shader.SetUv(new Vector2(sprite.Rect.X / tw, sprite.Rect.Y / th), new Vector2(sprite.Rect.Width / tw, sprite.Rect.Height / th));
            Matrix4x4 model = Instance(size * fix * world, s.Color);
            Raylib.DrawMeshInstanced(quad, material, &model, 1);
            DrawCalls++;
        }
    }

    /// <summary>
    /// Notes where a mesh the game marked to streak (<see cref="MeshRenderer.Streaks"/>) is, and files a streak
    /// behind it from how far it moved since the last frame; the game says what flies, the renderer how it trails.
    /// </summary>
    private void Track(MeshRenderer r, float dt)
    {
        if (!r.Streaks)
        {
            return;
        }

        Vector3 position = r.Transform.Position;
        positions[r.Transform] = position;
        if (dt <= 0f || !lastPositions.TryGetValue(r.Transform, out Vector3 last))
        {
            return;
        }

        // A pooled object reused elsewhere jumps in one frame; that is no flight.
        Vector3 velocity = (position - last) / dt;
        float speed = velocity.Length();
        if (speed > StreakSpeed && speed * dt < 4f)
        {
            streaks.Add((position, velocity, r.SharedMaterial.Color));
        }
    }

    /// <summary>
    /// A ribbon behind every fast mover, turned to face the eye, from its colour at the head to clear at the
    /// tail; drawn with the particles' state (no depth writes) in one batch.
    /// </summary>
    private void DrawStreaks(Vector3 eye)
    {
        if (streaks.Count == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin((int)DrawMode.Triangles);
        foreach ((Vector3 head, Vector3 velocity, EngineColor color) in streaks)
        {
            Vector3 direction = Vector3.Normalize(velocity);
            Vector3 tail = head - (direction * Math.Min(velocity.Length() * 0.05f, 2.5f));
            Vector3 side = Vector3.Cross(direction, eye - head);
            if (side.LengthSquared() < 1e-8f)
            {
                continue;
            }

            side = Vector3.Normalize(side) * 0.08f;
            RlColor c = ToRl(color with { A = 0.7f });
            Vertex(head + side, c);
            Vertex(head - side, c);
            Vertex(tail, c with { A = 0 });
        }

        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        DrawCalls++;
    }

    private static void Vertex(Vector3 engine, RlColor c)
    {
        Vector3 p = Space.Point(engine);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Particles as soft round billboards, all in one batch of one texture. Each is capped to a small share
    /// of the screen's height, so a burst right in front of the camera stays a sparkle instead of a wall.
    /// </summary>
    private void DrawParticles(Camera3D camera, Vector3 eye, float fovY)
    {
        IReadOnlyList<ParticleBurst> list = host.Rendering.Particles;
        if (list.Count == 0)
        {
            return;
        }

        // World size that covers MaxParticleShare of the screen's height one unit from the eye.
        float perUnit = MaxParticleShare * 2f * MathF.Tan(fovY * MathF.PI / 360f);

        // Soft edges must not write depth, or a particle's clear corners would hide the ones behind it. Raylib
        // queues billboards and sends them at the next flush, so the queue is flushed before the depth mask
        // goes off and again before it comes back on: the state must be right when the batch really draws.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        bool any = false;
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
                float cap = perUnit * Vector3.Distance(position, eye);

                // The round sprite's visible core is smaller than its square, so it is drawn a little larger than the old cube's edge.
                Raylib.DrawBillboard(camera, textures.Soft, Space.Point(position), Math.Min(size * 1.6f, cap), ToRl(color));
                any = true;
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        if (any)
        {
            DrawCalls++;
        }
    }

    /// <summary>
    /// A vertical gradient behind the world, from a deeper shade of the clear colour at the top to the fog
    /// colour at the horizon (<paramref name="row"/> pixels from the top), flat fog colour below, so the track's
    /// far end still melts into the sky. Without a horizon (an orthographic camera, one looking straight up or
    /// down) it is the flat clear colour, which the clear has painted already: false then.
    /// </summary>
    private bool Sky(Engine.Camera cam, Camera3D camera, Vector3 eye, Vector3 forward, out EngineColor top, out EngineColor horizon, out int row)
    {
        int h = Raylib.GetScreenHeight();
        var flat = new Vector3(forward.X, 0f, forward.Z);
        EngineColor clear = cam.ClearColor with { A = 1f };
        if (cam.Orthographic || flat.LengthSquared() < 1e-6f)
        {
            (top, horizon, row) = (clear, clear, h);
            return false;
        }

        // The horizon is where a point far ahead at eye height lands on the screen.
        float y = Raylib.GetWorldToScreen(Space.Point(eye + (Vector3.Normalize(flat) * 1000f)), camera).Y;
        row = (int)Math.Clamp(y, 1f, h);
        top = new EngineColor(clear.R * 0.55f, clear.G * 0.7f, Math.Min(1f, clear.B * 1.05f));
        horizon = host.Rendering.FogColor with { A = 1f };
        return true;
    }

    /// <summary>The sky as two 2D quads behind the world: cheap even in software.</summary>
    private static void DrawSky(EngineColor top, EngineColor horizon, int row)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.DrawRectangleGradientV(0, 0, w, row, ToRl(top), ToRl(horizon));
        if (row < h)
        {
            Raylib.DrawRectangle(0, row, w, h - row, ToRl(horizon));
        }
    }

    private readonly record struct BatchKey(PrimitiveMesh Mesh, Engine.Texture2D? Texture, Vector2 Offset, Vector2 Scale, bool Slab, int Level);

    /// <summary>One look's renderers this frame, kept between frames so filing allocates nothing once warm.</summary>
    private sealed class Batch(BatchKey key)
    {
        private float[] order = new float[16];
        private (Matrix4x4 World, EngineColor Tint)[] entries = new (Matrix4x4, EngineColor)[16];
        private Matrix4x4[] models = new Matrix4x4[16];

        public BatchKey Key { get; set; } = key;

        public int Count { get; private set; }

        /// <summary>The renderer's frame number when this batch last had something to draw.</summary>
        public int LastUsed { get; set; }

        /// <summary>The smallest draw order key filed, for ordering batches.</summary>
        public float First { get; private set; } = float.MaxValue;

        public void Add(Matrix4x4 world, EngineColor tint, float orderKey)
        {
            if (Count == entries.Length)
            {
                Array.Resize(ref entries, Count * 2);
                Array.Resize(ref order, Count * 2);
                Array.Resize(ref models, Count * 2);
            }

            entries[Count] = (world, tint);
            order[Count] = orderKey;
            First = Math.Min(First, orderKey);
            Count++;
        }

        /// <summary>Sorts what was filed by its draw order key, nearest and smallest first.</summary>
        public void Sort() => Array.Sort(order, entries, 0, Count);

        /// <summary>The instance matrices of every entry for one part of the shape.</summary>
        public Matrix4x4[] Models(Matrix4x4 fix)
        {
            for (int i = 0; i < Count; i++)
            {
                (Matrix4x4 world, EngineColor tint) = entries[i];
                models[i] = Instance(fix * world, tint);
            }

            return models;
        }

        public void Clear()
        {
            Count = 0;
            First = float.MaxValue;
        }
    }

    /// <summary>
    /// An instance's raylib model matrix with its colour. The bottom row of an affine model matrix is always
    /// (0 0 0 1), so it carries the colour; the instanced shader reads it out and puts the row back. Raylib's
    /// instanced draw has no other per-instance channel, and a batch per colour would split the hit-flashed
    /// enemies apart again.
    /// </summary>
    private static Matrix4x4 Instance(Matrix4x4 engineWorld, EngineColor tint)
    {
        Matrix4x4 model = Space.Model(engineWorld);
        (model.M41, model.M42, model.M43, model.M44) =
            (Math.Clamp(tint.R, 0f, 1f), Math.Clamp(tint.G, 0f, 1f), Math.Clamp(tint.B, 0f, 1f), Math.Clamp(tint.A, 0f, 1f));
        return model;
    }

    private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    internal static RlColor ToRl(EngineColor c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f),
        (byte)(Math.Clamp(c.G, 0f, 1f) * 255f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f),
        (byte)(Math.Clamp(c.A, 0f, 1f) * 255f));
}
