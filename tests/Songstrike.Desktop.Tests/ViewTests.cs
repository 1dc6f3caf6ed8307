using System.Numerics;
using Songstrike.Desktop.Rendering;
using Songstrike.Engine;

namespace Songstrike.Desktop.Tests;

public sealed class ViewTests
{
    /// <summary>
    /// A 60° camera at the origin looking along +Z in a 540 × 960 window: a unit 831 pixels tall one unit
    /// away, the sides 18° off the axis. Level -1 means not drawn.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f, 1f, 0)] // near and big: full detail
    [InlineData(0f, 0f, 20f, 1f, 1)] // 42 pixels: the middle rings
    [InlineData(0f, 0f, 60f, 1f, 2)] // 14 pixels: the coarsest
    [InlineData(0f, 0f, 80f, 0.05f, -1)] // half a pixel: a speck
    [InlineData(20f, 0f, 10f, 1f, -1)] // well off the right side
    [InlineData(-20f, 0f, 10f, 1f, -1)] // and the left
    [InlineData(0f, 12f, 10f, 1f, -1)] // above the top
    [InlineData(0f, 0f, -5f, 1f, -1)] // behind the eye
    [InlineData(3.6f, 0f, 10f, 2f, 0)] // its centre just outside the side, its body reaching in
    [InlineData(0f, 0f, 0.5f, 2f, 0)] // around the eye: always full detail
    public void A_box_is_drawn_when_it_reaches_into_the_view_at_the_detail_its_size_on_screen_calls_for(float x, float y, float z, float size, int expected)
    {
        View view = View.Of(Camera(orthographic: false), Vector3.Zero, 540, 960);
        bool shown = view.Shows(new Bounds(new Vector3(x, y, z), new Vector3(size)), out int level);
        Assert.Equal(expected, shown ? level : -1);
    }

    [Fact]
    public void An_orthographic_view_culls_nothing_and_keeps_full_detail()
    {
        View view = View.Of(Camera(orthographic: true), Vector3.Zero, 540, 960);
        Assert.True(view.Shows(new Bounds(new Vector3(0f, 0f, -50f), new Vector3(0.01f)), out int level));
        Assert.Equal(0, level);
    }

    private static Camera Camera(bool orthographic)
    {
        var host = new Host(new HostOptions { RandomSeed = 1 });
        Camera camera = host.CreateObject("cam").AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.Orthographic = orthographic;
        return camera;
    }
}
