/*
 * Tests the camera's projection both ways, its view test and the choice of main camera. NewCamera
 * puts each camera on its own object in a world shared within one test. The cases fix the
 * conventions: at yaw 0 the camera looks down -Z, screen coordinates are in pixels with y up from
 * the bottom, and z is the depth in front of the camera.
 */
using System.Numerics;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Platform.Tests.Presentation;

public class CameraTests : IDisposable
{
    private static readonly Vector2 Screen = new(1280, 720);
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so cameras never mix between tests,
    /// and Dispose ends each world.
    /// </summary>
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    private Camera NewCamera(Vector3 at, float yaw = 0f, float fov = 60f)
    {
        var o = SceneObject.Create(_world, "cam");
        o.Placement.Position = at;
        o.Placement.Rotation = MathX.Euler(0, yaw);
        var c = o.Add<Camera>();
        c.FieldOfView = fov;
        return c;
    }

    [Fact]
    public void A_point_straight_ahead_lands_in_the_middle_and_depth_is_its_distance()
    {
        var c = NewCamera(new Vector3(0, 2, 0));
        var s = c.WorldToScreen(new Vector3(0, 2, -10), Screen);
        Assert.Equal(640, s.X, 2);
        Assert.Equal(360, s.Y, 2);
        Assert.Equal(10, s.Z, 3);
        Assert.True(c.WorldToScreen(new Vector3(0, 2, 10), Screen).Z < 0, "a point behind has negative depth");
    }

    [Fact]
    public void Screen_y_counts_from_the_bottom_and_gui_y_from_the_top()
    {
        var c = NewCamera(Vector3.Zero);
        var above = new Vector3(0, 3, -10);
        Assert.True(c.WorldToScreen(above, Screen).Y > 360);
        Assert.True(c.WorldToGui(above, Screen).Y < 360);
        // A point on the top edge of a 60 degree view sits on the top row.
        float edge = MathF.Tan(30f * MathX.Deg2Rad) * 10f;
        Assert.Equal(720, c.WorldToScreen(new Vector3(0, edge, -10), Screen).Y, 1);
        // The field of view is vertical, so the right edge needs the half height times the aspect:
        // 5.77 × 1280 / 720 is about 10.26 units sideways at distance 10.
        Assert.Equal(1280, c.WorldToScreen(new Vector3(edge * 1280f / 720f, 0, -10), Screen).X, 1);
    }

    [Theory]
    [InlineData(640, 360)]
    [InlineData(10, 700)]
    [InlineData(1270, 5)]
    public void Screen_to_ray_inverts_world_to_screen(float x, float y)
    {
        var c = NewCamera(new Vector3(3, 4, 5), yaw: 35f, fov: 75f);
        var ray = c.ScreenToRay(new Vector2(x, y), Screen);
        // The distance of 25 is arbitrary: a point further or nearer along the ray must project to
        // the same pixel.
        var back = c.WorldToScreen(ray.At(25f), Screen);
        Assert.Equal(x, back.X, 1);
        Assert.Equal(y, back.Y, 1);
        Assert.Equal(1f, ray.Direction.Length(), 4);
    }

    [Theory]
    [InlineData(0, 0, -20, true)]   // ahead
    [InlineData(0, 0, 20, false)]   // behind
    [InlineData(60, 0, -20, false)] // far to the right, outside a 60 degree view
    [InlineData(0, 0, -600, false)] // beyond the far plane
    [InlineData(11, 0, -20, true)]  // box straddling the right edge
    public void Frustum_test_keeps_what_can_be_seen(float x, float y, float z, bool visible)
    {
        var c = NewCamera(Vector3.Zero);
        var box = Aabb.FromCenter(new Vector3(x, y, z), new Vector3(1));
        Assert.Equal(visible, c.CanSee(box, Screen));
    }

    [Fact]
    public void The_main_camera_is_the_live_main_one_with_the_highest_depth()
    {
        var a = NewCamera(Vector3.Zero);
        var b = NewCamera(Vector3.One);
        b.Depth = 3;
        var preview = NewCamera(Vector3.One);
        preview.Depth = 9;
        preview.Target = new RenderTarget("p", 64, 64);
        // The preview camera has the highest depth, 9, but draws to a render target, so it can't
        // be the main one and b wins with 3.
        Assert.Same(b, Camera.MainOf(_world));
        b.Owner.SetActive(false);
        Assert.Same(a, Camera.MainOf(_world));
    }
}
