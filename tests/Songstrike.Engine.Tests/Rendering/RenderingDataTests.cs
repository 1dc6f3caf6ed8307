/*
 * Checks the data a drawing back end would read: who is in the draw lists, what a renderer's own
 * material holds, and which particles a seeded burst yields. Activity, the enabled flag and
 * destruction each have to take a renderer off its list. Materials and bursts are checked by
 * comparing values, without drawing anything.
 */
using System.Numerics;

namespace Songstrike.Engine.Tests.Rendering;

public sealed class RenderingDataTests
{
    [Fact]
    public void Renderers_join_the_draw_lists_only_while_shown_and_enabled()
    {
        (Host host, _) = TestHost.Create();
        GameObject obj = host.CreateObject("cube");
        var mesh = obj.AddComponent<MeshRenderer>();
        var cam = host.CreateObject("cam").AddComponent<Camera>();
        Assert.Same(mesh, Assert.Single(host.Rendering.Meshes));
        Assert.Same(cam, host.Rendering.MainCamera);

        obj.SetActive(false);
        Assert.Empty(host.Rendering.Meshes);
        obj.SetActive(true);
        // The object is active again at this point, so the component's own flag alone must empty
        // the list. It is switched back on before the destruction, which therefore removes a
        // renderer that is listed.
        mesh.Enabled = false;
        Assert.Empty(host.Rendering.Meshes);
        mesh.Enabled = true;
        host.DestroyImmediate(obj);
        Assert.Empty(host.Rendering.Meshes);
    }

    [Fact]
    public void An_own_material_is_a_copy_and_texture_offsets_are_kept_by_property_name()
    {
        (Host host, _) = TestHost.Create();
        var shared = new Material(Color.Red);
        var a = host.CreateObject("a").AddComponent<MeshRenderer>();
        var b = host.CreateObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        a.Material.SetTextureOffset("_MainTex", new Vector2(0, 0.25f));
        Assert.Equal(Vector2.Zero, b.SharedMaterial.MainTextureOffset);
        Assert.Equal(new Vector2(0, 0.25f), a.Material.MainTextureOffset);
        // A scale that was never set reads as one, even after the offset of the same property has
        // been written.
        Assert.Equal(Vector2.One, a.Material.GetTextureScale("_MainTex"));
    }

    [Fact]
    public void A_burst_is_the_same_picture_for_the_same_seed_and_dies_after_its_lifetime()
    {
        // Each call uses a new host with the same host seed, so the burst's seed is the one thing
        // that can change the positions, sizes and colours.
        static (Vector3, float, Color)[] Picture(int seed)
        {
            (Host host, _) = TestHost.Create();
            var burst = host.CreateObject("burst").AddComponent<ParticleBurst>();
            burst.Seed = seed;
            burst.Play();
            host.StepFrames(10);
            return Enumerable.Range(0, burst.Live).Select(burst.Sample).ToArray();
        }

        Assert.Equal(Picture(7), Picture(7));
        Assert.NotEqual(Picture(7), Picture(8));

        (Host h, _) = TestHost.Create();
        var b = h.CreateObject("burst").AddComponent<ParticleBurst>();
        b.Lifetime = 0.5f;
        b.Play();
        Assert.True(b.IsPlaying);
        h.StepSeconds(0.6f);
        Assert.False(b.IsPlaying);
    }
}
