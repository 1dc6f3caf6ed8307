namespace Songstrike.Engine;

/// <summary>Where a canvas is drawn.</summary>
public enum CanvasRenderMode
{
    /// <summary>Over the whole window, scaled from the reference resolution, and hit by the pointer.</summary>
    ScreenSpaceOverlay,

    /// <summary>
    /// On a flat rectangle in the 3D world (health bars over enemies): the canvas is its own rectangle's size in
    /// canvas units, placed and scaled by its transform. The 3D renderer draws it; the pointer does not hit it.
    /// </summary>
    WorldSpace,
}
