using System.Numerics;
using Squish.Engine.Hosting;

namespace Squish.Engine.Tests.Rendering;

public class FrustumTests
{
    // A perspective camera at the origin looking along +Z, 60 degrees high, twice as high as wide, 0.1 to 100.
    [Theory]
    [InlineData(0, 0, 10, true)]      // straight ahead
    [InlineData(0, 0, -10, false)]    // behind
    [InlineData(0, 0, 0.6, true)]     // reaches across the near plane
    [InlineData(3.4, 0, 10, true)]    // its inner edge (2.9) is inside at its far face (3.03)
    [InlineData(0, 0, 150, false)]    // past the far plane
    [InlineData(0, 0, 100.4, true)]   // its front half is before the far plane
    [InlineData(0, 5.5, 10, true)]    // tan(30)*10 = 5.77 high: inside the top edge
    [InlineData(0, 6.7, 10, false)]   // wholly above the top edge, even at its far face (6.06)
    [InlineData(2.6, 0, 10, true)]    // 2.89 wide: inside the right edge
    [InlineData(3.7, 0, 10, false)]   // wholly right of the right edge (3.03 at its far face)
    [InlineData(-3.7, 0, 10, false)]  // wholly left of the left edge
    public void A_unit_box_is_seen_only_inside_the_perspective_volume(float x, float y, float z, bool seen)
    {
        using var host = new HeadlessHost();
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.FieldOfView = 60;
        camera.NearClip = 0.1f;
        camera.FarClip = 100;
        var frustum = Frustum.Of(camera, 0.5f);
        var place = Matrix4x4.CreateTranslation(x, y, z);
        Assert.Equal(seen, frustum.MayShow(new Vector3(-0.5f), new Vector3(0.5f), place));
    }

    [Fact]
    public void The_volume_follows_the_cameras_pose_and_the_boxs_turn_and_scale()
    {
        using var host = new HeadlessHost();
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 10, 0);
        camera.Transform.Rotation = Quat.Euler(90, 0, 0); // looking straight down
        var frustum = Frustum.Of(camera, 1f);
        Assert.True(frustum.MayShow(-Vector3.One, Vector3.One, Matrix4x4.Identity));
        Assert.False(frustum.MayShow(-Vector3.One, Vector3.One, Matrix4x4.CreateTranslation(0, 20, 0)));

        // A thin bar beside the view only reaches into it once it is long enough or turned towards it.
        var bar = (Min: new Vector3(-0.5f, -0.1f, -0.1f), Max: new Vector3(0.5f, 0.1f, 0.1f));
        var beside = Matrix4x4.CreateTranslation(9, 0, 0);
        Assert.False(frustum.MayShow(bar.Min, bar.Max, beside));
        Assert.True(frustum.MayShow(bar.Min, bar.Max, Matrix4x4.CreateScale(8, 1, 1) * beside));
        Assert.False(frustum.MayShow(bar.Min, bar.Max, Matrix4x4.CreateScale(8, 1, 1) * Matrix4x4.CreateRotationY(MathF.PI / 2) * beside));
    }

    [Theory]
    [InlineData(4.4, 0, true)]
    [InlineData(5.6, 0, false)]
    [InlineData(0, 2.4, true)]
    [InlineData(0, 2.6, false)]
    public void An_orthographic_volume_is_a_box_of_its_size_and_aspect(float x, float y, bool seen)
    {
        using var host = new HeadlessHost();
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 2; // 4 high, 8 wide at aspect 2
        camera.Transform.Position = new Vector3(0, 0, -10);
        var frustum = Frustum.Of(camera, 2f);
        Assert.Equal(seen, frustum.MayShow(new Vector3(-0.5f), new Vector3(0.5f), Matrix4x4.CreateTranslation(x, y, 0)));
    }

    [Fact]
    public void A_meshs_bounds_follow_its_changes()
    {
        var mesh = Mesh.Cube();
        Assert.Equal((new Vector3(-0.5f), new Vector3(0.5f)), mesh.Bounds);
        var moved = mesh.Vertices.Select(v => v * 2 + Vector3.UnitY).ToArray();
        mesh.Vertices = moved;
        Assert.Equal((new Vector3(-1, 0, -1), new Vector3(1, 2, 1)), mesh.Bounds);
        moved[0] = new Vector3(0, 5, 0);
        mesh.MarkChanged();
        Assert.Equal(5f, mesh.Bounds.Max.Y);
    }
}
