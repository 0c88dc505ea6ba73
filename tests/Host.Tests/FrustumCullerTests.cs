using System.Numerics;
using SideBrawl.Engine;
using SideBrawl.Engine.Rendering;
using SideBrawl.Host.Rendering;

namespace SideBrawl.Host.Tests;

public class FrustumCullerTests
{
    [Theory]
    [InlineData(0f, 1f, 0f, 0.1f, true)]      // straight ahead
    [InlineData(30f, 1f, 0f, 0.5f, false)]    // far off to the side at this depth
    [InlineData(30f, 1f, 0f, 28f, true)]      // ... unless it is big enough to reach in
    [InlineData(0f, 1f, -20f, 1f, false)]     // behind the camera
    [InlineData(0f, 1f, 500f, 1f, false)]     // past the far plane
    [InlineData(7f, 1f, 0f, 0.5f, true)]      // near the edge of a 40° view ten away
    public void Spheres_outside_the_view_are_skipped_and_the_rest_kept(float x, float y, float z, float radius, bool shows)
    {
        using var world = WorldBuilder.Create(new LaunchOptions { Headless = true });
        var obj = world.CreateObject("Camera");
        obj.Position = new Vector3(0f, 1f, -10f);
        var camera = obj.AddComponent<Camera>();
        camera.fieldOfView = 40f;
        camera.farClip = 200f;
        var culler = new FrustumCuller();
        culler.Set(camera.ViewMatrix * Renderer.GlProjection(camera, 16f / 9f));
        Assert.Equal(shows, culler.MayShow(new Vector3(x, y, z), radius));
    }
}
