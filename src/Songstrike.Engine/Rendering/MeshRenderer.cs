namespace Songstrike.Engine;

/// <summary>Draws one primitive shape with a material at its object's transform. Composed models are hierarchies of these.</summary>
public sealed class MeshRenderer : Renderer
{
    private Material material = new(Color.White);
    private bool ownsMaterial;

    public PrimitiveMesh Mesh { get; set; } = PrimitiveMesh.Cube;

    /// <summary>The material as shared with other renderers.</summary>
    public Material SharedMaterial
    {
        get => material;
        set
        {
            material = value;
            ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own material: the shared one is copied on first use, so changes stay local.</summary>
    public Material Material
    {
        get
        {
            if (!ownsMaterial)
            {
                material = material.Clone();
                ownsMaterial = true;
            }

            return material;
        }
        set
        {
            material = value;
            ownsMaterial = true;
        }
    }
}
