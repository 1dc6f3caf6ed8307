namespace Songstrike.Engine;

/// <summary>The immediate-mode GUI: components record commands from <see cref="Component.OnGUI"/> each frame.</summary>
public sealed class ImmediateGui
{
    private readonly Host host;

    internal ImmediateGui(Host host) => this.host = host;

    internal void BeginPass()
    {
        _ = host;
    }

    internal void EndPass()
    {
    }
}
