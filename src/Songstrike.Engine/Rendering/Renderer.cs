namespace Songstrike.Engine;

/// <summary>Base of what the backend draws in the world. Enabled renderers on shown objects join the host's render lists.</summary>
public abstract class Renderer : Component
{
    /// <summary>Distance from the camera beyond which the backend may skip this renderer; 0 uses the backend's default.</summary>
    public float CullDistance { get; set; }

    protected internal override void OnEnable() => Host.Rendering.Add(this);

    protected internal override void OnDisable() => Host.Rendering.Remove(this);
}
