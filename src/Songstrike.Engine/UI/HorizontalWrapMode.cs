namespace Songstrike.Engine;

/// <summary>What a text does with lines longer than its rectangle is wide.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Breaks lines at spaces (a single word wider than the rectangle stays whole).</summary>
    Wrap,

    /// <summary>Lines run past the rectangle's edges.</summary>
    Overflow,
}
