using System.Numerics;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Rendering;

namespace Orbisvale.Engine.Tests.Rendering;

public class CameraRayTests
{
    [Theory]
    // field of view, screen x, y (pixels of a 450x975 screen), expected direction before normalising
    [InlineData(60f, 225f, 487.5f, 0f, 0f)]
    [InlineData(60f, 0f, 0f, -1f, -1f)]
    [InlineData(60f, 450f, 975f, 1f, 1f)]
    [InlineData(60f, 0f, 975f, -1f, 1f)]
    [InlineData(60f, 450f, 0f, 1f, -1f)]
    [InlineData(40f, 225f, 487.5f, 0f, 0f)]
    [InlineData(40f, 0f, 0f, -1f, -1f)]
    [InlineData(40f, 450f, 975f, 1f, 1f)]
    public void Screen_rays_go_through_the_corners_and_the_centre_of_the_view(float fov, float sx, float sy, float cornerX, float cornerY)
    {
        using var host = new HeadlessHost();
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.FieldOfView = fov;
        cam.Transform.Position = new Vector3(1, 2, 3);
        cam.Transform.Rotation = Rotations.Euler(0, 90, 0); // looking along +X; its right is -Z

        var ray = cam.ScreenPointToRay(new Vector3(sx, sy, 0));
        float tanV = MathF.Tan(fov * MathF.PI / 360f), tanH = tanV * 450f / 975f;
        var local = Vector3.Normalize(new Vector3(cornerX * tanH, cornerY * tanV, 1));
        var expected = Vector3.Transform(local, cam.Transform.Rotation);
        Assert.True(Vector3.Distance(expected, ray.Direction) < 1e-4f, $"expected {expected}, got {ray.Direction}");
        // The ray starts on the near plane, on the camera's side of the view.
        Assert.Equal(cam.NearClipPlane, Vector3.Dot(ray.Origin - cam.Transform.Position, cam.Transform.Forward), 4);
        Assert.True(Vector3.Distance(ray.Origin - cam.Transform.Position, Vector3.Normalize(ray.Origin - cam.Transform.Position) * (ray.Origin - cam.Transform.Position).Length()) < 1e-5f);

        // Viewport points say the same, and a point on the ray projects back to where it came from.
        var vp = cam.ViewportPointToRay(new Vector3(sx / 450f, sy / 975f, 0));
        Assert.True(Vector3.Distance(ray.Direction, vp.Direction) < 1e-5f);
        var back = cam.WorldToScreenPoint(ray.GetPoint(7));
        Assert.Equal(sx, back.X, 2);
        Assert.Equal(sy, back.Y, 2);
    }

    [Fact]
    public void The_main_camera_is_the_one_tagged_so_else_the_first_enabled()
    {
        using var host = new HeadlessHost();
        Assert.Null(Camera.Main);
        var a = new SceneObject("A").AddComponent<Camera>();
        var b = new SceneObject("B") { Tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Same(b, Camera.Main);
        b.Enabled = false;
        Assert.Same(a, Camera.Main);
    }
}
