namespace Songstrike.Engine;

/// <summary>How an image covers its rectangle.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle (or fitted, with preserve aspect).</summary>
    Simple,

    /// <summary>Only the part <see cref="Image.FillAmount"/> of the way along <see cref="Image.FillMethod"/> is shown: bars and meters.</summary>
    Filled,
}
