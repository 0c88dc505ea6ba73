/*
 * Checks the camera's projection from world to viewport, where 0.5 is the centre on both axes, and
 * that casting a ray back through a projected point meets the original point.
 */
using System.Numerics;
using SideBrawl.Engine;
using SideBrawl.Engine.Rendering;

namespace SideBrawl.Engine.Tests.Rendering;

public class CameraViewTests
{
    static Camera SideCamera()
    {
        using var world = WorldBuilder.Create();
        var obj = world.CreateObject("Camera");
        // No rotation is set, so the view runs along +z; points at z = 0 are 10 deep and y = 2 is
        // mid-height.
        obj.Transform.Position = new Vector3(0, 2, -10);
        return obj.AddComponent<Camera>();
    }

    [Theory]
    [InlineData(3f, 2f, 0f, 1, 0)]    // down the street (+x) is to the right of the picture
    [InlineData(-3f, 2f, 0f, -1, 0)]
    [InlineData(0f, 5f, 0f, 0, 1)]    // up is up
    [InlineData(0f, 2f, 0f, 0, 0)]    // straight ahead is the centre
    public void A_camera_looking_along_z_sees_x_to_the_right(float x, float y, float z, int side, int above)
    {
        var v = SideCamera().WorldToViewport(new Vector3(x, y, z));
        // Rounding to four decimals turns float noise around the centre into exactly 0, which Sign
        // would otherwise report as 1 or -1.
        Assert.Equal(side, Math.Sign(MathF.Round(v.X - 0.5f, 4)));
        Assert.Equal(above, Math.Sign(MathF.Round(v.Y - 0.5f, 4)));
        Assert.Equal(10f, v.Z, 3);   // depth in front of the camera
    }

    [Fact]
    public void Behind_the_camera_has_negative_depth_and_rays_go_back_through_their_point()
    {
        var cam = SideCamera();
        Assert.True(cam.WorldToViewport(new Vector3(0, 2, -20)).Z < 0);
        var target = new Vector3(2.5f, 0.5f, 4f);
        var v = cam.WorldToViewport(target);
        var (origin, dir) = cam.ViewportToRay(new Vector2(v.X, v.Y));
        // Projects the target onto the ray to get its nearest point; this holds only if dir has
        // unit length.
        var closest = origin + dir * Vector3.Dot(target - origin, dir);
        Assert.True(Vector3.Distance(closest, target) < 1e-3f);
    }
}
