using System.Numerics;

namespace Songstrike.Engine;

/// <summary>
/// How a surface looks: a colour multiplied with an optional main texture, whose offset and scale can be
/// set by property name ("_MainTex" is the main texture). Renderers share a material unless one asks for its own copy.
/// </summary>
public sealed class Material
{
    public const string MainTextureName = "_MainTex";

    private readonly Dictionary<string, (Vector2 Offset, Vector2 Scale)> textureTransforms = [];

    public Material(Color color, Texture2D? mainTexture = null, string name = "")
    {
        Color = color;
        MainTexture = mainTexture;
        Name = name;
    }

    public string Name { get; set; }

    public Color Color { get; set; }

    public Texture2D? MainTexture { get; set; }

    /// <summary>Unlit materials ignore the light (labels, sky, effects).</summary>
    public bool Unlit { get; set; }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTextureName);
        set => SetTextureOffset(MainTextureName, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTextureName);
        set => SetTextureScale(MainTextureName, value);
    }

    public Vector2 GetTextureOffset(string property) => textureTransforms.TryGetValue(property, out var t) ? t.Offset : Vector2.Zero;

    public Vector2 GetTextureScale(string property) => textureTransforms.TryGetValue(property, out var t) ? t.Scale : Vector2.One;

    public void SetTextureOffset(string property, Vector2 offset) => textureTransforms[property] = (offset, GetTextureScale(property));

    public void SetTextureScale(string property, Vector2 scale) => textureTransforms[property] = (GetTextureOffset(property), scale);

    /// <summary>A copy that can change without touching the renderers sharing this one.</summary>
    public Material Clone()
    {
        var copy = new Material(Color, MainTexture, Name) { Unlit = Unlit };
        foreach ((string key, (Vector2, Vector2) value) in textureTransforms)
        {
            copy.textureTransforms[key] = value;
        }

        return copy;
    }
}
