/*
 * Checks which camera counts as the main one, how world points map to screen pixels and back, and
 * which way a light shines. The tests build a host of their own, so no camera or light carries
 * over from one to the next. Screen points start at the top left with Y growing downwards, and
 * their Z is the distance in world units along the camera's view axis. Directions that come out of
 * a rotation are compared within a small tolerance.
 */
using System.Numerics;

namespace Songstrike.Engine.Tests.Rendering;

public sealed class CameraTests
{
    [Fact]
    public void The_main_camera_is_the_tagged_one_else_the_deepest()
    {
        (Host host, _) = TestHost.Create();
        Assert.Null(host.Rendering.MainCamera);
        Camera low = host.CreateObject("low").AddComponent<Camera>();
        Camera high = host.CreateObject("high").AddComponent<Camera>();
        high.Depth = 5;
        Assert.Same(high, host.Rendering.MainCamera);

        // Both cameras are active here, so the tag has to beat the greater depth of 5. Hiding the
        // tagged one hands the role back to the deepest.
        low.GameObject.Tag = Camera.MainCameraTag;
        Assert.Same(low, host.Rendering.MainCamera);
        low.GameObject.SetActive(false);
        Assert.Same(high, host.Rendering.MainCamera);

        var byDepth = new List<Camera>();
        low.GameObject.SetActive(true);
        // The caller's list is filled in ascending depth, low at its default and high at 5; the
        // main camera tag plays no part in this order.
        host.Rendering.CamerasByDepth(byDepth);
        Assert.Equal([low, high], byDepth);
    }

    [Fact]
    public void An_orthographic_camera_shows_its_half_height_above_and_below_its_centre()
    {
        (Host host, _) = TestHost.Create();
        host.SetScreenSize(540, 960);
        Camera cam = host.CreateObject("cam").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 8f;
        cam.Transform.Position = new Vector3(0, 0, -10);

        Assert.Equal(new Vector3(270, 480, 10), cam.WorldToScreenPoint(Vector3.Zero));
        Vector3 top = cam.WorldToScreenPoint(new Vector3(0, 8, 0));
        Assert.Equal(0f, top.Y, 3);
        // Half the width is the half height times the aspect, 8 x 540 / 960 = 4.5, which must land
        // on the right edge at 540.
        Vector3 right = cam.WorldToScreenPoint(new Vector3(8f * 540 / 960, 0, 0));
        Assert.Equal(540f, right.X, 2);
        Assert.Equal(4.5f, cam.OrthographicHalfWidth);
    }

    [Fact]
    public void A_perspective_camera_maps_its_field_of_view_onto_the_screen_height_and_back()
    {
        (Host host, _) = TestHost.Create();
        Camera cam = host.CreateObject("cam").AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.Transform.Position = new Vector3(1, 2, 3);
        cam.Transform.EulerAngles = new Vector3(0, 90, 0);

        // Turned to look along +X: ten units ahead and tan(30°) x 10 up is the top edge's middle.
        Vector3 ahead = new Vector3(11, 2 + (10 * MathF.Tan(MathF.PI / 6)), 3);
        Vector3 screen = cam.WorldToScreenPoint(ahead);
        Assert.Equal(270f, screen.X, 2);
        Assert.Equal(0f, screen.Y, 2);
        Assert.Equal(10f, screen.Z, 3);

        Vector3 back = cam.ScreenToWorldPoint(new Vector3(100, 700, 4));
        Vector3 again = cam.WorldToScreenPoint(back);
        Assert.Equal(100f, again.X, 2);
        Assert.Equal(700f, again.Y, 2);
        Assert.Equal(4f, again.Z, 3);
        // The camera stands at x = 1 and looks along +X, so x = -5 lies six units behind it and
        // its depth comes out negative.
        Assert.True(cam.WorldToScreenPoint(new Vector3(-5, 2, 3)).Z < 0);
    }

    [Fact]
    public void A_light_shines_along_its_objects_forward_axis()
    {
        (Host host, _) = TestHost.Create();
        Light sun = host.CreateObject("sun").AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(90, 0, 0);
        AssertNear(new Vector3(0, -1, 0), sun.Direction);
        sun.Transform.EulerAngles = new Vector3(0, 90, 0);
        AssertNear(new Vector3(1, 0, 0), sun.Direction);
        Assert.Same(sun, host.Rendering.MainLight);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
