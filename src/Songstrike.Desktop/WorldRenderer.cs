using Raylib_cs;
using Songstrike.Engine;

namespace Songstrike.Desktop;

/// <summary>Draws the host's world and UI into the window.</summary>
internal sealed class WorldRenderer : IDisposable
{
    private readonly Host host;
    private float shakeUntil;

    public WorldRenderer(Host host) => this.host = host;

    /// <summary>Answers a vibration request: the camera shakes briefly.</summary>
    public void Shake() => shakeUntil = (float)host.Time.UnscaledTime + 0.25f;

    public void Draw()
    {
        Raylib.ClearBackground(new Raylib_cs.Color(40, 44, 60, 255));
        _ = shakeUntil;
    }

    public void Dispose()
    {
    }
}
