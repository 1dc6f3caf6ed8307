using System.Numerics;

namespace Songstrike.Engine;

/// <summary>
/// How a surface looks: a colour multiplied with an optional main texture. Textures, their offsets and
/// scales, and colours can also be set by property name, as shaders name them ("_MainTex" is the main
/// texture, "_Color" the main colour), so a texture can scroll by name ("UVScroller").
/// <para>
/// Shared or own: renderers given the same material share it, and a change shows on all of them
/// (<see cref="Renderer.SharedMaterial"/>); <see cref="Renderer.Material"/> gives a renderer its own copy
/// on first use, so changes stay on that renderer.
/// </para>
/// Setting an existing property allocates nothing, so a scroll every frame is free.
/// </summary>
public sealed class Material
{
    public const string MainTextureName = "_MainTex";
    public const string ColorName = "_Color";

    // The main texture and colour live in fields: the backend reads them for every draw.
    private readonly Dictionary<string, TextureSlot> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private TextureSlot main = TextureSlot.Default;
    private Color color;

    public Material(Color color, Texture2D? mainTexture = null, string name = "")
    {
        this.color = color;
        MainTexture = mainTexture;
        Name = name;
    }

    /// <summary>A copy of <paramref name="source"/> with every property.</summary>
    public Material(Material source)
    {
        Name = source.Name;
        Unlit = source.Unlit;
        main = source.main;
        color = source.color;
        foreach ((string key, TextureSlot slot) in source.textures)
        {
            textures[key] = slot;
        }

        foreach ((string key, Color value) in source.colors)
        {
            colors[key] = value;
        }
    }

    public string Name { get; set; }

    /// <summary>The main colour ("_Color").</summary>
    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>The main texture ("_MainTex"), or none for a plain colour.</summary>
    public Texture2D? MainTexture
    {
        get => main.Texture;
        set => main = main with { Texture = value };
    }

    /// <summary>Unlit materials ignore the light (labels, sky, effects).</summary>
    public bool Unlit { get; set; }

    public Vector2 MainTextureOffset
    {
        get => main.Offset;
        set => main = main with { Offset = value };
    }

    public Vector2 MainTextureScale
    {
        get => main.Scale;
        set => main = main with { Scale = value };
    }

    /// <summary>The texture properties other than the main one that were set, for a backend that binds more.</summary>
    public IEnumerable<string> OtherTextureNames => textures.Keys;

    public Texture2D? GetTexture(string property) => Slot(property).Texture;

    public void SetTexture(string property, Texture2D? texture) => Put(property, Slot(property) with { Texture = texture });

    public Vector2 GetTextureOffset(string property) => Slot(property).Offset;

    public Vector2 GetTextureScale(string property) => Slot(property).Scale;

    public void SetTextureOffset(string property, Vector2 offset) => Put(property, Slot(property) with { Offset = offset });

    public void SetTextureScale(string property, Vector2 scale) => Put(property, Slot(property) with { Scale = scale });

    /// <summary>A colour property; white when it was never set.</summary>
    public Color GetColor(string property) =>
        property == ColorName ? color : colors.TryGetValue(property, out Color value) ? value : Color.White;

    public void SetColor(string property, Color value)
    {
        if (property == ColorName)
        {
            color = value;
        }
        else
        {
            colors[property] = value;
        }
    }

    /// <summary>A copy that can change without touching the renderers sharing this one.</summary>
    public Material Clone() => new(this);

    public override string ToString() => Name.Length > 0 ? Name : $"Material {Color}";

    private TextureSlot Slot(string property) =>
        property == MainTextureName ? main : textures.TryGetValue(property, out TextureSlot slot) ? slot : TextureSlot.Default;

    private void Put(string property, TextureSlot slot)
    {
        if (property == MainTextureName)
        {
            main = slot;
        }
        else
        {
            textures[property] = slot;
        }
    }

    private readonly record struct TextureSlot(Texture2D? Texture, Vector2 Offset, Vector2 Scale)
    {
        public static TextureSlot Default => new(null, Vector2.Zero, Vector2.One);
    }
}
