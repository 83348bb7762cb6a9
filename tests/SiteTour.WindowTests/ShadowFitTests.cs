using System.Numerics;
using SiteTour.Backend.Rendering;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Render;

namespace SiteTour.WindowTests;

/// <summary>The sun's shadow box covers every caster the camera can see shadows of, and stays put while the view barely moves.</summary>
public class ShadowFitTests
{
    private static readonly Vector3 CastersMin = new(-40, 0, -40), CastersMax = new(40, 30, 40);

    private static Camera Camera(Engine engine, Vector3 position, float yaw, float pitch, float far)
    {
        var camera = engine.CreateObject("Camera").AddComponent<Camera>();
        camera.FarClipPlane = far;
        camera.Transform.Position = position;
        camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180, pitch * MathF.PI / 180, 0);
        return camera;
    }

    [Theory]
    [InlineData(0f, 60f, 110f, 180f, 30f, 1500f)]  // high over the site looking down at it (the home view)
    [InlineData(0f, 1.7f, 60f, 180f, 0f, 1500f)]    // at eye height outside the gate, looking in
    [InlineData(10f, 8f, 0f, 90f, -10f, 900f)]      // on the wall walk looking along it
    [InlineData(-30f, 20f, -30f, 45f, 20f, 100f)]   // a near far plane: the view ends before the shadow distance
    public void EveryCasterPointInTheView_AndEveryCasterAlongTheLightFromIt_IsInsideTheBox(float x, float y, float z, float yaw, float pitch, float far)
    {
        using var engine = new Engine();
        var camera = Camera(engine, new Vector3(x, y, z), yaw, pitch, far);
        var sun = Vector3.Normalize(new Vector3(0.4f, -0.8f, 0.45f));
        var viewProjection = camera.ViewMatrix * camera.ProjectionMatrix;
        var corners = new Vector3[8];
        Assert.True(ShadowFit.ViewCorners(viewProjection, camera.NearClipPlane, far, ShadowMap.Distance, corners));
        var box = ShadowFit.Fit(corners, sun, 1024, CastersMin, CastersMax);
        Assert.NotNull(box);

        var view = camera.GetViewVolume();
        var rng = new Random(7);
        int inView = 0;
        for (int i = 0; i < 4000; i++)
        {
            var p = CastersMin + (CastersMax - CastersMin) * new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle());
            var clip = Vector4.Transform(new Vector4(p, 1), box!.Value);
            // Anything across the light from the box's area casts into it, however far towards the sun.
            if (MathF.Abs(clip.X) <= 1 && MathF.Abs(clip.Y) <= 1)
                Assert.True(MathF.Abs(clip.Z) <= 1, $"{p} can cast into the view but lies outside the box's depth: {clip}");
            var ahead = Vector3.Transform(p, camera.ViewMatrix).Z;
            if (!view.Contains(p) || ahead > ShadowMap.Distance) continue;
            inView++;
            Assert.True(MathF.Abs(clip.X) <= 1 && MathF.Abs(clip.Y) <= 1 && MathF.Abs(clip.Z) <= 1, $"{p} is seen but outside the shadow box: {clip}");
        }
        Assert.True(inView > 50, $"the case sees too little of the casters ({inView} points)");
    }

    [Fact]
    public void AViewOfTheWholeSite_KeepsTheSameBoxWhileTheCameraDrifts()
    {
        using var engine = new Engine();
        var sun = Vector3.Normalize(new Vector3(0.4f, -0.8f, 0.45f));
        Matrix4x4? Box(float dx)
        {
            var camera = Camera(engine, new Vector3(dx, 60, 110), 180, 30, 1500);
            var corners = new Vector3[8];
            ShadowFit.ViewCorners(camera.ViewMatrix * camera.ProjectionMatrix, camera.NearClipPlane, 1500, ShadowMap.Distance, corners);
            return ShadowFit.Fit(corners, sun, 1024, CastersMin, CastersMax);
        }
        Assert.Equal(Box(0), Box(0.3f));
    }
}
