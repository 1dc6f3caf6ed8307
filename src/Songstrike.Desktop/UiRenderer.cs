using Songstrike.Desktop.Rendering;
using Songstrike.Engine;

namespace Songstrike.Desktop;

/// <summary>Draws the UI canvases and the immediate-mode GUI's recorded commands over the world.</summary>
internal sealed class UiRenderer : IDisposable
{
    private readonly Host host;
    private readonly TextureCache textures;

    public UiRenderer(Host host, TextureCache textures)
    {
        this.host = host;
        this.textures = textures;
    }

    public void Draw()
    {
        _ = host;
        _ = textures;
    }

    public void Dispose()
    {
    }
}
