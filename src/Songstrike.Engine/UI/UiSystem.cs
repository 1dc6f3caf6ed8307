namespace Songstrike.Engine;

/// <summary>Routes the pointer to UI elements before the frame's updates run.</summary>
public sealed class UiSystem
{
    private readonly Host host;

    internal UiSystem(Host host) => this.host = host;

    internal void ProcessInput()
    {
        _ = host;
    }
}
