/*
 * Covers materials, the bounds of meshes and sprites, visibility, and models built from primitive
 * shapes. A renderer starts out on the material assigned to SharedMaterial; reading Material gives
 * it a copy of its own, and SharedMaterial returns that copy from then on. Bounds are in world
 * space, so they take in the scale, rotation and position of the object and its parents. The
 * host's lists serve as the check on what would be drawn.
 */
using System.Numerics;

namespace Songstrike.Engine.Tests.Rendering;

public sealed class RendererTests
{
    [Fact]
    public void A_scroll_by_property_name_leaves_other_properties_and_sharers_alone()
    {
        var grass = new Texture2D(2, 2);
        var shared = new Material(Color.Green, grass, "ground");
        // Set before the clone is made, so the copy has to carry over offsets and scales of
        // properties that the later calls don't touch.
        shared.SetTextureOffset("_Detail", new Vector2(0.5f, 0));
        shared.SetTextureScale("_MainTex", new Vector2(2, 2));

        Material own = shared.Clone();
        own.SetTextureOffset("_MainTex", new Vector2(0, 0.25f));
        own.SetColor("_EmissionColor", Color.Red);

        Assert.Same(grass, own.MainTexture);
        // MainTextureOffset and the "_MainTex" entry are the same value, as \"_Color\" is the
        // colour given to the constructor. The scale stays (2, 2) because offset and scale are
        // kept apart.
        Assert.Equal(new Vector2(0, 0.25f), own.MainTextureOffset);
        Assert.Equal(new Vector2(2, 2), own.GetTextureScale("_MainTex"));
        Assert.Equal(new Vector2(0.5f, 0), own.GetTextureOffset("_Detail"));
        Assert.Equal(Vector2.Zero, shared.MainTextureOffset);
        Assert.Equal(Color.Green, own.GetColor("_Color"));
        Assert.Equal(Color.Red, own.GetColor("_EmissionColor"));
        // A colour that was never set reads as white, which also shows that the red went to the
        // clone alone.
        Assert.Equal(Color.White, shared.GetColor("_EmissionColor"));
    }

    [Fact]
    public void Swapping_the_main_texture_of_an_own_material_keeps_the_shared_one()
    {
        (Host host, _) = TestHost.Create();
        var skins = new[] { new Texture2D(1, 1, name: "a"), new Texture2D(1, 1, name: "b") };
        var shared = new Material(Color.White, skins[0]);
        MeshRenderer first = host.CreateObject("e1").AddComponent<MeshRenderer>();
        MeshRenderer second = host.CreateObject("e2").AddComponent<MeshRenderer>();
        first.SharedMaterial = shared;
        second.SharedMaterial = shared;

        // Reading Material is what splits first from the shared material; the new texture then
        // goes to the copy. Reading it again must return the same copy, or earlier changes would
        // be lost.
        first.Material.MainTexture = skins[1];
        Assert.Same(skins[1], first.SharedMaterial.MainTexture);
        Assert.Same(first.Material, first.Material);
        Assert.Same(skins[0], second.SharedMaterial.MainTexture);

        // Changed after the split: second still uses the shared material and turns red, while
        // first keeps the white it copied.
        shared.Color = Color.Red;
        Assert.Equal(Color.Red, second.SharedMaterial.Color);
        Assert.Equal(Color.White, first.Material.Color);
    }

    /// <summary>
    /// The sizes are those of the unscaled shapes. The parent's scale of (2, 3, 4) multiplies them
    /// axis by axis: a cylinder of 1 x 2 x 1 becomes 2 x 6 x 4, and a flat plane of 10 x 0 x 10
    /// becomes 20 x 0 x 40.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveMesh.Cube, 1f, 1f, 1f)]
    [InlineData(PrimitiveMesh.Cylinder, 1f, 2f, 1f)]
    [InlineData(PrimitiveMesh.Plane, 10f, 0f, 10f)]
    [InlineData(PrimitiveMesh.Quad, 1f, 1f, 0f)]
    public void Mesh_bounds_follow_the_shape_and_the_objects_scale_and_place(PrimitiveMesh mesh, float x, float y, float z)
    {
        (Host host, _) = TestHost.Create();
        GameObject parent = host.CreateObject("parent");
        parent.Transform.LocalScale = new Vector3(2, 3, 4);
        GameObject obj = host.CreateObject("part", parent.Transform);
        // This sets the world position, so the parent's scale must not stretch the 5 into 10.
        obj.Transform.Position = new Vector3(5, 0, 0);
        MeshRenderer r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;

        Assert.Equal(new Vector3(5, 0, 0), r.Bounds.Center);
        Assert.Equal(new Vector3(2 * x, 3 * y, 4 * z), r.Bounds.Size);
    }

    [Fact]
    public void A_turned_cube_is_bounded_by_its_turned_corners()
    {
        (Host host, _) = TestHost.Create();
        MeshRenderer r = host.CreateObject("cube").AddComponent<MeshRenderer>();
        r.Transform.EulerAngles = new Vector3(0, 45, 0);
        // Turned by 45 degrees about Y, the unit cube shows its diagonal along X, about 1.4142,
        // while its height stays 1.
        Assert.Equal(MathF.Sqrt(2), r.Bounds.Size.X, 4);
        Assert.Equal(1f, r.Bounds.Size.Y, 4);
    }

    [Fact]
    public void Sprite_bounds_come_from_its_pixels_per_unit_and_pivot()
    {
        (Host host, _) = TestHost.Create();
        var texture = new Texture2D(200, 100);
        SpriteRenderer s = host.CreateObject("bg").AddComponent<SpriteRenderer>();
        s.Sprite = new Sprite(texture, new RectangleF(0, 0, 200, 100), new Vector2(0, 0));
        // The 200 x 100 pixels make 2 x 1 units, at 100 pixels per unit. With the pivot in the
        // corner the centre is (1, 0.5); flipping must not throw it over to the other side of the
        // pivot.
        s.FlipX = true;
        Assert.Equal(new Vector2(2, 1), s.Size);
        Assert.Equal(new Vector3(1, 0.5f, 0), s.Bounds.Center);
        Assert.Equal(new Vector3(2, 1, 0), s.Bounds.Size);
    }

    [Fact]
    public void A_renderer_is_visible_only_while_enabled_on_a_shown_object()
    {
        (Host host, _) = TestHost.Create();
        GameObject root = host.CreateObject("root");
        SpriteRenderer s = host.CreateObject("card", root.Transform).AddComponent<SpriteRenderer>();
        ParticleBurst burst = host.CreateObject("sparks", root.Transform).AddComponent<ParticleBurst>();
        Assert.True(s.Visible);
        Assert.Same(s, Assert.Single(host.Rendering.Sprites));
        Assert.Same(burst, Assert.Single(host.Rendering.Particles));

        // Only the parent is hidden; the renderers stay enabled on children that are active
        // themselves, so visibility has to follow the whole chain.
        root.SetActive(false);
        Assert.False(s.Visible);
        Assert.Empty(host.Rendering.Sprites);
        Assert.Empty(host.Rendering.Particles);
    }

    [Fact]
    public void A_model_is_a_hierarchy_of_shapes_sharing_one_material_per_colour()
    {
        (Host host, _) = TestHost.Create();
        GameObject root = host.CreateObject("Hero");
        root.Transform.Position = new Vector3(0, 0, 10);
        var model = new ModelBuilder(root);
        var skin = new Color(1f, 0.8f, 0.6f);
        GameObject body = model.Part("Body", PrimitiveMesh.Capsule, skin, new Vector3(0, 1, 0), new Vector3(0.6f, 0.5f, 0.6f));
        ModelBuilder arm = model.Group("Arm", new Vector3(0.4f, 1.3f, 0), new Vector3(0, 90, 0));
        GameObject hand = arm.Part("Hand", PrimitiveMesh.Sphere, skin, new Vector3(0, 0, 0.5f), new Vector3(0.2f));
        GameObject bow = arm.Part("Bow", PrimitiveMesh.Cylinder, Color.Black, Vector3.Zero, Vector3.One);

        Assert.Same(root, body.Parent);
        Assert.Equal("Hand", root.Find("Arm/Hand")!.Name);
        // The body comes from the root builder and the hand from the group's builder, so both have
        // to draw on the same set of materials by colour.
        Assert.Same(body.GetComponent<MeshRenderer>()!.SharedMaterial, hand.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.NotSame(body.GetComponent<MeshRenderer>()!.SharedMaterial, bow.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Equal(PrimitiveMesh.Sphere, hand.GetComponent<MeshRenderer>()!.Mesh);
        // The arm's quarter turn about Y swings the hand's 0.5 along Z onto +X: 0.4 + 0.5 = 0.9,
        // at the arm's height of 1.3 and the root's depth of 10.
        Assert.True(Vector3.Distance(new Vector3(0.9f, 1.3f, 10f), hand.Transform.Position) < 1e-4f);
        Assert.Equal(3, host.Rendering.Meshes.Count);
    }
}
