/*
 * Checks the camera's conversions between world, screen, viewport and rays, its view volume, and
 * the way the engine chooses and orders cameras. MakeCamera gives each test a tagged camera, and
 * most expected numbers come from the default 1280 x 720 screen, whose centre is (640, 360).
 * Screen points carry the distance along the camera's forward axis in Z. Further tests hold the
 * conversions against each other and against the view and projection matrices, so a change to one
 * side shows up.
 */
using System.Numerics;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;
using SiteTour.Platform.Math;
using SiteTour.Platform.Render;

namespace SiteTour.Tests.Render;

public class CameraTests
{
    /// <summary>
    /// The tag makes each of these cameras a candidate for MainCamera. A viewport left out keeps
    /// the camera's own default.
    /// </summary>
    private static Camera MakeCamera(Engine engine, bool orthographic = false, Vector3? position = null, Vector3? euler = null, Rect? viewport = null)
    {
        var o = engine.CreateObject("Camera");
        o.Tag = "MainCamera";
        o.Transform.Position = position ?? Vector3.Zero;
        o.Transform.EulerAngles = euler ?? Vector3.Zero;
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        if (viewport is { } v) cam.Viewport = v;
        return cam;
    }

    [Theory]
    [InlineData(2f, 0f, 10f, true, null)]    // +x in front: right half
    [InlineData(-2f, 0f, 10f, false, null)]
    [InlineData(0f, 2f, 10f, null, true)]    // +y in front: upper half
    [InlineData(0f, -2f, 10f, null, false)]
    public void PointsInFrontLandOnTheMatchingSideOfTheScreen(float x, float y, float z, bool? right, bool? upper)
    {
        using var engine = new Engine();
        foreach (var ortho in new[] { false, true })
        {
            var cam = MakeCamera(engine, ortho);
            var s = cam.WorldToScreenPoint(new Vector3(x, y, z));
            // A null expectation means the point lies on the centre line of that axis, so neither
            // side is asserted.
            if (right is { } r) Assert.Equal(r, s.X > 640f);
            if (upper is { } u) Assert.Equal(u, s.Y > 360f);
            Assert.Equal(z, s.Z, 4);
            engine.Destroy(cam.SceneObject);
            // Destroy leaves the removal pending, so it is completed here before the orthographic
            // pass makes its camera in the same engine.
            engine.DestroyPending();
        }
    }

    [Fact]
    public void CentreRayLooksAlongForwardFromTheNearPlane()
    {
        using var engine = new Engine();
        var cam = MakeCamera(engine);
        var ray = cam.ScreenPointToRay(new Vector2(640, 360));
        AssertClose(Vector3.UnitZ, ray.Direction);
        // Picking rays start on the near plane, not at the camera's position, so distances along
        // them are not distances from the camera.
        AssertClose(new Vector3(0, 0, cam.NearClipPlane), ray.Origin);
        var corner = cam.ViewportPointToRay(new Vector2(1, 1)).Direction;
        Assert.True(corner.X > 0 && corner.Y > 0 && corner.Z > 0);
        // The top edge of the view is half the vertical field of view above the axis.
        var top = cam.ViewportPointToRay(new Vector2(0.5f, 1f)).Direction;
        // 30° above the axis means a vertical field of view of 60° when none is set.
        Assert.Equal(30f, MathF.Atan2(top.Y, top.Z) * Rotations.Rad2Deg, 2);
    }

    /// <summary>
    /// Mixes both projections with moved and turned cameras, one of them looking straight down, and
    /// with viewports that cover part of the screen.
    /// </summary>
    public static TheoryData<bool, Vector3, Vector3, Rect> RoundTripCases => new()
    {
        { false, Vector3.Zero, Vector3.Zero, new Rect(0, 0, 1, 1) },
        { false, new Vector3(3, 2, -5), new Vector3(20, 135, 10), new Rect(0, 0, 1, 1) },
        { true, new Vector3(-4, 8, 1), new Vector3(90, 0, 0), new Rect(0, 0, 1, 1) },
        { false, new Vector3(1, 1, 1), new Vector3(-10, 300, 0), new Rect(0.5f, 0.25f, 0.5f, 0.5f) },
        { true, Vector3.Zero, new Vector3(0, 45, 30), new Rect(0.1f, 0f, 0.3f, 1f) },
    };

    [Theory]
    [MemberData(nameof(RoundTripCases))]
    public void WorldToScreenAndBackRoundTrips(bool ortho, Vector3 position, Vector3 euler, Rect viewport)
    {
        using var engine = new Engine();
        var cam = MakeCamera(engine, ortho, position, euler, viewport);
        // Some pixels fall outside the partial viewports: (10, 700) lies left of one that starts
        // at x = 640. The conversions must still invert each other there.
        foreach (var screen in new[] { new Vector3(700, 300, 5), new Vector3(10, 700, 0.5f), new Vector3(1270, 5, 250) })
        {
            var world = cam.ScreenToWorldPoint(screen);
            AssertClose(screen, cam.WorldToScreenPoint(world), 1e-2f);
            var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            // The world point lies on the screen ray through the same pixel.
            var along = Vector3.Dot(world - ray.Origin, ray.Direction);
            // The dot product gives the point's distance along the ray, so the two places agree
            // just when the point has no sideways offset from it.
            AssertClose(world, ray.GetPoint(along), 1e-2f);
        }
    }

    [Fact]
    public void ScreenPointsFollowTheViewportAndTheProjectionMatrix()
    {
        using var engine = new Engine();
        var cam = MakeCamera(engine, viewport: new Rect(0.5f, 0, 0.5f, 1));
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 7));
        // The right half of the screen starts at 640 and is 640 wide, so its centre is 640 + 320 =
        // 960.
        AssertClose(new Vector3(960, 360, 7), centre);
        // A backend that uses the matrices sees the same place as the conversions.
        var world = new Vector3(1.5f, -0.7f, 9f);
        // System.Numerics multiplies row vectors from the left, so the view matrix comes before
        // the projection. Swapping them would give a different place.
        var clip = Vector4.Transform(new Vector4(world, 1), cam.ViewMatrix * cam.ProjectionMatrix);
        var s = cam.WorldToScreenPoint(world);
        // Dividing by W gives -1 to 1, which is shifted to 0 to 1 and stretched over the
        // viewport's 640 pixels from x = 640. The y axis is not flipped, so screen y grows upward.
        Assert.Equal(640 + (clip.X / clip.W + 1) / 2 * 640, s.X, 2);
        Assert.Equal((clip.Y / clip.W + 1) / 2 * 720, s.Y, 2);
    }

    [Theory]
    [InlineData(0f, 0f, 5f, true)]
    [InlineData(5f, 0f, 5f, true)]      // on the right plane (90° view, square screen)
    [InlineData(5.01f, 0f, 5f, false)]
    [InlineData(0f, 0f, 0.3f, true)]    // on the near plane
    [InlineData(0f, 0f, 0.29f, false)]
    [InlineData(0f, 0f, -5f, false)]    // behind
    [InlineData(0f, 0f, 1000f, true)]   // on the far plane
    [InlineData(0f, 0f, 1001f, false)]
    public void ViewVolumeHoldsPointsInsideAndOnItsBoundary(float x, float y, float z, bool inside)
    {
        using var engine = new Engine();
        // Equal sides make the horizontal angle match the vertical one. At 90° the half width then
        // equals the distance, which is why x = 5 is the limit at z = 5.
        engine.Render.ScreenWidth = engine.Render.ScreenHeight = 500;
        var cam = MakeCamera(engine);
        cam.FieldOfView = 90f;
        Assert.Equal(inside, cam.GetViewVolume().Contains(new Vector3(x, y, z)));
    }

    [Theory]
    [InlineData(0f, 0f, -3f, false)]   // behind the camera
    [InlineData(0f, 0f, 10f, true)]
    [InlineData(0f, 0f, 0f, true)]     // straddles the near plane
    [InlineData(40f, 0f, 10f, false)]  // far off to the right
    public void BoxesMeetTheViewVolumeWhenAnyPartIsInside(float x, float y, float z, bool meets)
    {
        using var engine = new Engine();
        var cam = MakeCamera(engine);
        // The box is 2 units wide. In the last case its near side is at x = 39, while the view at
        // z = 11 reaches only about 11.3 to the side.
        var box = new Bounds(new Vector3(x - 1, y - 1, z - 1), new Vector3(x + 1, y + 1, z + 1));
        Assert.Equal(meets, cam.GetViewVolume().Intersects(box));
    }

    [Fact]
    public void MainCameraAndDrawOrderFollowTagsEnablingAndDepth()
    {
        using var engine = new Engine();
        var untagged = engine.CreateObject("Overlay").AddComponent<Camera>();
        // The lowest depth puts this camera first in the draw order, yet without the tag it is no
        // candidate for MainCamera.
        untagged.Depth = -1;
        var first = MakeCamera(engine);
        first.Depth = 5;
        var second = MakeCamera(engine);
        Assert.Same(first, engine.Render.MainCamera);
        // Cameras are listed by rising depth: -1, then the default of the second camera, then 5.
        Assert.Equal(new[] { untagged, second, first }, engine.Render.Cameras);
        first.Enabled = false;
        Assert.Same(second, engine.Render.MainCamera);
        // Deactivating the object removes the camera just as disabling the component did, both
        // from the choice of main camera and from the list.
        second.SceneObject.SetActive(false);
        Assert.Null(engine.Render.MainCamera);
        Assert.Equal(new[] { untagged }, engine.Render.Cameras);
    }

    /// <summary>
    /// The allowed distance grows with the expected vector's length, because float error grows with
    /// it: 1e-2 allows about 2.5 at a length of 250.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance * (1 + expected.Length()), $"expected {expected}, got {actual}");
}
