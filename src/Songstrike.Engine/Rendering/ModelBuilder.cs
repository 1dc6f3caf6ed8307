using System.Numerics;

namespace Songstrike.Engine;

/// <summary>
/// Authors a composed model in code: a hierarchy of primitive shapes under a root, each placed, turned and
/// scaled in its parent's space. Parts of one colour share one material, so a whole model (and every model
/// built with the same builder's palette) can be recoloured at once through it.
/// </summary>
/// <example>
/// <code>
/// var hero = new ModelBuilder(root);
/// hero.Part("Body", PrimitiveMesh.Capsule, skin, new Vector3(0, 1, 0), new Vector3(0.6f, 0.5f, 0.6f));
/// ModelBuilder arm = hero.Group("RightArm", new Vector3(0.4f, 1.3f, 0));
/// arm.Part("Bow", PrimitiveMesh.Cylinder, wood, new Vector3(0, 0, 0.3f), new Vector3(0.05f, 0.4f, 0.05f), new Vector3(90, 0, 0));
/// </code>
/// </example>
public sealed class ModelBuilder
{
    private readonly Dictionary<Color, Material> palette;

    public ModelBuilder(GameObject root)
        : this(root, [])
    {
    }

    private ModelBuilder(GameObject root, Dictionary<Color, Material> palette)
    {
        Root = root;
        this.palette = palette;
    }

    /// <summary>The object parts are added under.</summary>
    public GameObject Root { get; }

    /// <summary>The material this builder uses for <paramref name="color"/>, made on first use and shared by its parts.</summary>
    public Material MaterialFor(Color color)
    {
        if (!palette.TryGetValue(color, out Material? material))
        {
            palette[color] = material = new Material(color);
        }

        return material;
    }

    /// <summary>Adds a shape of one colour; Euler angles in degrees.</summary>
    public GameObject Part(string name, PrimitiveMesh mesh, Color color, Vector3 position, Vector3 scale, Vector3 eulerAngles = default) =>
        Part(name, mesh, MaterialFor(color), position, scale, eulerAngles);

    /// <summary>Adds a shape drawn with <paramref name="material"/> (shared, not copied).</summary>
    public GameObject Part(string name, PrimitiveMesh mesh, Material material, Vector3 position, Vector3 scale, Vector3 eulerAngles = default)
    {
        GameObject part = Place(name, position, eulerAngles);
        part.Transform.LocalScale = scale;
        MeshRenderer renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        return part;
    }

    /// <summary>Adds an empty object to hang parts on (a joint to turn), and returns a builder for it sharing this palette.</summary>
    public ModelBuilder Group(string name, Vector3 position, Vector3 eulerAngles = default) =>
        new(Place(name, position, eulerAngles), palette);

    private GameObject Place(string name, Vector3 position, Vector3 eulerAngles)
    {
        GameObject obj = Root.Host.CreateObject(name, Root.Transform);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalEulerAngles = eulerAngles;
        return obj;
    }
}
