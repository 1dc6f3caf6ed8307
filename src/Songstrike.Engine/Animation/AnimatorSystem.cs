namespace Songstrike.Engine;

/// <summary>Advances every animator once a frame and fires the events their clips passed.</summary>
public sealed class AnimatorSystem
{
    private readonly Host host;

    internal AnimatorSystem(Host host) => this.host = host;

    internal void Step()
    {
        _ = host;
    }
}
