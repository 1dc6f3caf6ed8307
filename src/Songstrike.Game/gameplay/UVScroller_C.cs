/*
 * Recomputes the texture offset from total game time each frame instead of accumulating it, so
 * changing a speed mid-run makes the texture jump.
 */
using System.Numerics;
using Songstrike.Engine;

/// <summary>Scrolls a texture of its object's material with the game clock (water, conveyor, glow).</summary>
public sealed class UVScroller_C : Component
{
    public float scrollSpeed = 1f;

    public float MainoffsetX;

    public float MainoffsetY;

    public bool UseCustomTex;

    public string CustomTexName = "";

    private Renderer? target;

    protected override void Update()
    {
        // Looked up again each frame until a renderer is found.
        target ??= GetComponent<Renderer>();
        if (target is null)
        {
            return;
        }

        // At 10 s with scrollSpeed 0.5, t is 5, so MainoffsetX 0.2 gives an offset of 1.
        float t = (float)Time.Time * scrollSpeed;
        string property = UseCustomTex ? CustomTexName : Material.MainTextureName;
        target.Material.SetTextureOffset(property, new Vector2(t * MainoffsetX, t * MainoffsetY));
    }
}
