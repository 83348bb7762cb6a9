/*
 * Feeds MultiTouch finger positions frame by frame and checks how the object's scale, depth and
 * turn answer. Rig builds the camera and the object in the Fingers helper's engine; in the tests
 * the first frame sets the fingers down and the second moves them, so the first supplies the
 * values the change is measured from.
 */
using System.Numerics;
using SiteTour.App.Freeview;
using SiteTour.Platform.Render;

namespace SiteTour.Tests.Freeview;

public class MultiTouchTests
{
    /// <summary>A camera and an object ten units ahead of it that two fingers turn, scale and move.</summary>
    internal static (TouchLogicTests.Fingers Fingers, MultiTouch Turned) Rig()
    {
        var f = new TouchLogicTests.Fingers();
        var camera = f.Engine.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        camera.AddComponent<Camera>();
        var o = f.Engine.CreateObject("Object");
        o.Transform.Position = new Vector3(0, 0, 10);
        return (f, o.AddComponent<MultiTouch>());
    }

    [Fact]
    public void Spreading_two_fingers_scales_in_proportion_and_moves_toward_plus_z()
    {
        var (f, m) = Rig();
        using var _ = f;
        f.Frame((0, new(600, 360)), (1, new(700, 360)));
        // The gap grows from 100 to 200 pixels, a ratio of 2, which becomes the scale.
        f.Frame((0, new(600, 360)), (1, new(800, 360)));

        Assert.Equal(new Vector3(2, 2, 2), m.Transform.LocalScale);
        // 100 px of pinch change moves 100 units along world z, after the small draw toward the finger.
        Assert.InRange(m.Transform.Position.Z, 105, 115);
    }

    [Fact]
    public void Fingers_that_began_on_one_pixel_keep_the_scale_finite()
    {
        var (f, m) = Rig();
        using var _ = f;
        // The starting gap is 0, so a plain ratio would be 40 / 0; the scale has to stay at one
        // instead.
        f.Frame((0, new(600, 360)), (1, new(600, 360)));
        f.Frame((0, new(580, 360)), (1, new(620, 360)));

        Assert.Equal(Vector3.One, m.Transform.LocalScale);
        Assert.True(float.IsFinite(m.Transform.Position.Z));
    }

    [Fact]
    public void One_moving_finger_turns_the_object_about_its_depth_axis()
    {
        var (f, m) = Rig();
        using var _ = f;
        f.Frame((0, new(600, 300)));
        f.Frame((0, new(600, 330)));

        Assert.NotEqual(0f, m.Transform.EulerAngles.Z, 3);
    }
}
