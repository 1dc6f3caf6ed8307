/*
 * Checks that the host's lists of meshes and particles hold exactly the renderers being shown, and
 * that renderers without an assigned material don't share one. The first test toggles many objects
 * in a random order and compares the lists with a set worked out from the objects themselves.
 */
namespace Songstrike.Engine.Tests.Rendering;

public sealed class RenderListTests
{
    [Fact]
    public void Hiding_and_showing_renderers_in_any_order_leaves_exactly_the_shown_ones_listed()
    {
        (Host host, _) = TestHost.Create();
        // The fixed seed repeats the same toggles in each run, so a failure can be reproduced.
        var random = new Random(4);
        var objects = new List<GameObject>();
        for (int i = 0; i < 300; i++)
        {
            GameObject obj = host.CreateObject("part" + i);
            obj.AddComponent<MeshRenderer>();
            obj.AddComponent<ParticleBurst>();
            objects.Add(obj);
        }

        for (int step = 0; step < 2000; step++)
        {
            GameObject obj = objects[random.Next(objects.Count)];
            obj.SetActive(!obj.ActiveSelf);
        }

        host.DestroyImmediate(objects[7]);
        var shown = objects.Where(static o => o.IsAlive() && o.ActiveInHierarchy).ToHashSet();
        // The counts are compared first because turning the list into a set would hide a renderer
        // listed twice.
        Assert.Equal(shown.Count, host.Rendering.Meshes.Count);
        Assert.Equal(shown, host.Rendering.Meshes.Select(static m => m.GameObject).ToHashSet());
        Assert.Equal(shown, host.Rendering.Particles.Select(static p => p.GameObject).ToHashSet());
    }

    [Fact]
    public void A_renderer_never_given_a_material_draws_white_and_its_own_copy_stays_its_own()
    {
        (Host host, _) = TestHost.Create();
        MeshRenderer a = host.CreateObject("a").AddComponent<MeshRenderer>();
        MeshRenderer b = host.CreateObject("b").AddComponent<MeshRenderer>();
        Assert.Equal(Color.White, a.SharedMaterial.Color);
        Assert.NotSame(a.SharedMaterial, b.SharedMaterial);
        a.Material.Color = Color.Red;
        Assert.Equal(Color.Red, a.SharedMaterial.Color);
        Assert.Equal(Color.White, b.SharedMaterial.Color);
    }
}
