namespace Songstrike.Engine;

/// <summary>The edge a filled image grows from.</summary>
public enum FillOrigin
{
    /// <summary>The left edge for a horizontal fill, the bottom for a vertical one.</summary>
    Start,

    /// <summary>The right edge for a horizontal fill, the top for a vertical one.</summary>
    End,
}
