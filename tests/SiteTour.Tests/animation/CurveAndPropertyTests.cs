/*
 * Checks how curves are evaluated and how a clip's curves reach transforms, the active flag and
 * registered component properties. The first tests call Evaluate directly; the others add curves
 * to a clip that an AnimationFixture plays, run quarter-second frames and compare the values on
 * the objects. A curve names its target by a child path, empty for the animated object itself, and
 * a property such as position.y. WithClip hands over a fixture that the calling test has to
 * dispose.
 */
using System.Numerics;
using SiteTour.Platform.Animation;
using SiteTour.Platform.Core;
using SiteTour.Platform.Math;

namespace SiteTour.Tests.Animation;

public class CurveAndPropertyTests
{
    /// <summary>
    /// Rises, stays flat and falls, one second each, so one set of keys covers a slope both ways, a
    /// stretch between equal keys and the two ends.
    /// </summary>
    private static readonly Keyframe[] Ramp = { new(0f, 0f), new(1f, 10f), new(2f, 10f), new(3f, 0f) };

    /// <summary>
    /// Times outside the keys give the nearest end key, 0 on both sides here. Smooth at 0.25 s
    /// follows 10 x (3t² - 2t³) = 10 x (0.1875 - 0.03125) = 1.5625, and Step holds a key's value
    /// until the next key's time is reached.
    /// </summary>
    [Theory]
    [InlineData(CurveInterpolation.Linear, 0.25f, 2.5f)]
    [InlineData(CurveInterpolation.Linear, 2.5f, 5f)]
    [InlineData(CurveInterpolation.Smooth, 0.25f, 1.5625f)] // eases out of the flat first key
    [InlineData(CurveInterpolation.Smooth, 0.5f, 5f)]
    [InlineData(CurveInterpolation.Smooth, 1.5f, 10f)] // a flat stretch between equal keys does not bulge
    [InlineData(CurveInterpolation.Step, 0.99f, 0f)]
    [InlineData(CurveInterpolation.Step, 1f, 10f)]
    [InlineData(CurveInterpolation.Linear, -1f, 0f)]
    [InlineData(CurveInterpolation.Smooth, 9f, 0f)]
    public void CurveEvaluatesBetweenAndBeyondItsKeys(CurveInterpolation mode, float time, float expected)
    {
        var curve = new AnimationCurve("", "position.x", Ramp, mode);
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void SmoothCurveNeverOvershootsMonotoneKeysAndAKeyCanOverrideTheCurve()
    {
        // A steep rise of 9 in 0.1 s followed by a slow rise of 1 is where a smooth curve through
        // the keys could swing above 10, so the loop samples it every 0.01 s.
        var uneven = new AnimationCurve("", "position.x", new Keyframe[] { new(0f, 0f), new(0.1f, 9f), new(3f, 10f) }, CurveInterpolation.Smooth);
        for (float t = 0f; t <= 3f; t += 0.01f)
        {
            float v = uneven.Evaluate(t);
            Assert.InRange(v, 0f, 10f);
        }
        // A key's own mode applies to the stretch that starts at it: linear from the first key,
        // giving 2.5, while the second falls back to the curve's Smooth and eases down from 10 by
        // 1.5625.
        var mixed = new AnimationCurve("", "position.x", new Keyframe[] { new(0f, 0f, CurveInterpolation.Linear), new(1f, 10f), new(2f, 0f) }, CurveInterpolation.Smooth);
        Assert.Equal(2.5f, mixed.Evaluate(0.25f), 4);
        Assert.Equal(10f - 1.5625f, mixed.Evaluate(1.25f), 4);
    }

    /// <summary>
    /// The clip is still empty when the controller is assigned. Callers add their curves to the
    /// returned clip before the first frame, and the animator plays them because it uses that same
    /// object.
    /// </summary>
    private static (AnimationFixture f, AnimationClip clip) WithClip(float length = 1f)
    {
        var f = new AnimationFixture();
        var clip = new AnimationClip("c") { Length = length };
        var c = new AnimatorController();
        c.AddLayer("Base").AddState("S", clip);
        f.Animator.controller = c;
        return (f, clip);
    }

    [Fact]
    public void TransformCurvesDriveChildrenByPathAndLeaveUnkeyedComponentsAlone()
    {
        var (f, clip) = WithClip();
        using var _ = f;
        var grandchild = f.Engine.CreateObject("Grandchild", f.Engine.CreateObject("Child", f.Object));
        grandchild.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        clip.AddCurve(new AnimationCurve("Child/Grandchild", "position.y", new Keyframe[] { new(0f, 0f), new(1f, 8f) }));
        clip.AddCurve(new AnimationCurve("Child/Grandchild", "scale.z", new Keyframe[] { new(0f, 2f) }));
        clip.AddCurve(new AnimationCurve("", "euler.y", new Keyframe[] { new(0f, 0f), new(1f, 90f) }));
        // Half-way through the clip y is 4 of 8 and the angle 45 of 90. A curve with one key is
        // constant, so scale.z is 2; x and z of the position keep the values set above.
        f.Run(2);
        Assert.Equal(new Vector3(1f, 4f, 3f), grandchild.Transform.LocalPosition);
        Assert.Equal(new Vector3(1f, 1f, 2f), grandchild.Transform.LocalScale);
        Assert.Equal(45f, f.Object.Transform.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void QuaternionCurvesAreNormalisedAndEulerCurvesKeepUnkeyedAngles()
    {
        var (f, clip) = WithClip();
        using var _ = f;
        var child = f.Engine.CreateObject("Child", f.Object);
        child.Transform.LocalEulerAngles = new Vector3(20f, 0f, 0f);
        clip.AddCurve(new AnimationCurve("Child", "euler.y", new Keyframe[] { new(0f, 30f) }));
        var q = Rotations.FromEuler(0f, 0f, 40f);
        foreach (var (axis, value) in new[] { ("x", q.X), ("y", q.Y), ("z", q.Z), ("w", q.W) })
            clip.AddCurve(new AnimationCurve("", "rotation." + axis, new Keyframe[] { new(0f, value * 3f) }));
        // A single frame is shorter than the default 0.4 s enter blend, yet the full angles are
        // expected, so the starting state is not blended in here.
        f.Run();
        Assert.Equal(1f, f.Object.Transform.LocalRotation.Length(), 4);
        Assert.Equal(40f, f.Object.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(20f, child.Transform.LocalEulerAngles.X, 2);
        Assert.Equal(30f, child.Transform.LocalEulerAngles.Y, 2);
        // The clip already has rotation curves for this path, and euler curves for the same path
        // are refused.
        Assert.Throws<ArgumentException>(() => clip.AddCurve(new AnimationCurve("", "euler.x", new Keyframe[] { new(0f, 1f) })));
    }

    [Fact]
    public void ActiveCurveSwitchesAChildOffAndOnAgain()
    {
        var (f, clip) = WithClip(1f);
        using var _ = f;
        var child = f.Engine.CreateObject("Badge", f.Object);
        clip.WrapMode = WrapMode.Loop;
        // The Animator sits on the parent, so it goes on running while Badge is off and can switch
        // it on again. Step keeps the value at exactly 1 or 0.
        clip.AddCurve(new AnimationCurve("Badge", "active", new Keyframe[] { new(0f, 1f), new(0.5f, 0f) }, CurveInterpolation.Step));
        var seen = new List<bool>();
        for (int i = 0; i < 5; i++)
        {
            f.Run();
            seen.Add(child.ActiveSelf);
        }
        // Frames end at 0.25, 0.5, 0.75, 1.0 (= 0 of the next loop), 1.25.
        Assert.Equal(new[] { true, false, false, true, true }, seen);
    }

    /// <summary>A component standing in for a user-interface element with an alpha value.</summary>
    public sealed class Fader : Component
    {
        public float Alpha = 1f;
    }

    [Fact]
    public void RegisteredPropertyIsAppliedToItsComponentAndBlendsFromItsReadValue()
    {
        using var f = new AnimationFixture();
        // Registers the name with a setter and a getter; the getter supplies the value the blend
        // starts from.
        f.Engine.Animators.RegisterProperty("Fader.alpha", typeof(Fader), (c, v) => ((Fader)c).Alpha = v, c => ((Fader)c).Alpha);
        var fader = f.Object.AddComponent<Fader>();
        var fadeIn = new AnimationClip("in") { Length = 1f };
        fadeIn.AddCurve(new AnimationCurve("", "Fader.alpha", new Keyframe[] { new(0f, 0.5f), new(1f, 1f) }));
        var c = new AnimatorController().AddBool("go");
        var layer = c.AddLayer("Base");
        layer.AddState("Idle").AddTransition("In").When("go", true).Blend(1f);
        layer.AddState("In", fadeIn);
        f.Animator.controller = c;
        fader.Alpha = 0f;
        f.Run();
        // Idle has no clip, so the alpha set by hand stays as it is.
        Assert.Equal(0f, fader.Alpha);
        f.Animator.SetBool("go", true);
        f.Run(2);
        // Half-way through the blend: half of the read start value 0 and the clip's 0.75.
        Assert.Equal(0.375f, fader.Alpha, 4);
        f.Run(2);
        Assert.Equal(1f, fader.Alpha, 4);

        Assert.Contains("Fader.alpha", f.Engine.Animators.RegisteredProperties);
        // Names of built-in transform properties cannot be registered again.
        Assert.Throws<ArgumentException>(() => f.Engine.Animators.RegisterProperty("position.x", typeof(Fader), (_, _) => { }));
    }

    [Fact]
    public void UnregisteredPropertyInACodeBuiltClipIsReportedOnceAndTheRestStillPlays()
    {
        var (f, clip) = WithClip();
        using var _ = f;
        clip.AddCurve(new AnimationCurve("", "Nothing.here", new Keyframe[] { new(0f, 1f) }));
        clip.AddCurve(new AnimationCurve("", "position.x", new Keyframe[] { new(0f, 0f), new(1f, 4f) }));
        // The unknown property is met in three frames but reported in one line, and position.x
        // still reaches 3 at 0.75 s.
        f.Run(3);
        Assert.Single(f.Log, l => l.StartsWith("error: ") && l.Contains("'Nothing.here'"));
        Assert.Equal(3f, f.Object.Transform.LocalPosition.X, 3);
    }
}
