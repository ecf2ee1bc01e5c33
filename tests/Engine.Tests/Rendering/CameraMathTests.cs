/*
 * Checks that a camera's look-at, projection and screen rays agree with each other. Perspective
 * supplies a 60-degree camera whose 200 x 100 target fixes both the aspect ratio and the pixel
 * coordinates, so expected screen points can be worked out by hand.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class CameraMathTests : EngineTestBase
{
    private static Camera Perspective(Vector3 at, Vector3 lookAt)
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Orthographic = false;
        camera.FieldOfView = 60f;
        camera.TargetTexture = new RenderTexture(200, 100);
        camera.Transform.Position = at;
        camera.Transform.LookAt(lookAt);
        return camera;
    }

    [Fact]
    public void Look_at_points_the_forward_at_the_target_and_keeps_the_up_upright()
    {
        var t = new SceneObject("Eye").Transform;
        t.Position = new Vector3(0, 10, -10);

        t.LookAt(new Vector3(0, 0, 0));

        VectorAssert.Near(new Vector3(0, -1, 1).Normalized, t.Forward);
        VectorAssert.Near(Vector3.Right, t.Right);
        Assert.True(t.Up.Y > 0);
    }

    [Theory]
    [InlineData(0f, 0f, -1f)]
    [InlineData(2f, 1f, 0.5f)]
    [InlineData(-3f, -1.5f, 0.9f)]
    public void Clip_space_and_screen_rays_agree_on_every_point(float x, float y, float depthInClip)
    {
        var camera = Perspective(new Vector3(1, 8, -6), new Vector3(1, 0, 0));
        var viewProjection = camera.ProjectionMatrix * camera.WorldToCameraMatrix;
        // Dividing x by 3 and y by 1.5 gives clip coordinates: the row (2, 1) becomes 2/3 on both
        // axes, which is pixel (166.7, 83.3).
        var aspectX = x / 3f;
        var ray = camera.ScreenPointToRay(new Vector2(100 + aspectX * 100, 50 + y / 1.5f * 50));
        // The third value only picks a distance along the ray, 5 for -1 and 20 for 0.5. Clip x and
        // y must come out the same at any such distance, and clip z is not compared.
        var world = ray.GetPoint(5f + 10f * (depthInClip + 1f));

        var clip = viewProjection.MultiplyPoint(world);

        Assert.Equal(aspectX, clip.X, 3);
        Assert.Equal(y / 1.5f, clip.Y, 3);
        var screen = camera.WorldToScreenPoint(world);
        Assert.Equal(100 + aspectX * 100, screen.X, 2);
    }

    [Fact]
    public void The_near_and_far_planes_bound_the_clip_depth()
    {
        var camera = Perspective(Vector3.Zero, Vector3.Forward);
        camera.NearClipPlane = 1f;
        camera.FarClipPlane = 101f;
        var viewProjection = camera.ProjectionMatrix * camera.WorldToCameraMatrix;

        // Clip depth runs from -1 at the near plane to 1 at the far one.
        Assert.Equal(-1f, viewProjection.MultiplyPoint(new Vector3(0, 0, 1)).Z, 4);
        Assert.Equal(1f, viewProjection.MultiplyPoint(new Vector3(0, 0, 101)).Z, 4);
    }
}
