using Songstrike.Engine;

/// <summary>
/// One material per authored material and skin, shared by every renderer that shows that skin: a hit that
/// flashes an enemy's skin swaps which shared material its renderer draws with instead of copying the
/// material for that one renderer, so a level of thousands of enemies makes no material on a hit frame.
/// </summary>
internal static class SkinMaterials
{
    private static readonly Dictionary<(Material Base, Texture2D Skin), Material> Made = [];

    /// <summary><paramref name="authored"/> itself when it already shows <paramref name="skin"/>, else its shared copy that does.</summary>
    public static Material With(Material authored, Texture2D skin)
    {
        if (authored.MainTexture == skin)
        {
            return authored;
        }

        lock (Made)
        {
            if (!Made.TryGetValue((authored, skin), out Material? material))
            {
                Made[(authored, skin)] = material = new Material(authored) { MainTexture = skin };
            }

            return material;
        }
    }
}
