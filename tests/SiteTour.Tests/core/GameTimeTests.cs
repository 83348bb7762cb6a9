/*
 * Checks how the engine's clock cleans up the frame time and time scale it is given. Each test
 * sets Time, runs a frame through TestEngine and reads the result back.
 */
using SiteTour.Platform.Core;

namespace SiteTour.Tests.Core;

public class GameTimeTests
{
    /// <summary>
    /// The columns are frame time, scale, and the expected unscaled and scaled times. The cap
    /// applies before scaling, and a negative or non-finite frame time becomes 0. A bad scale stops
    /// only scaled time.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 1f, 0.01f, 0.01f)]
    [InlineData(0.01f, 0.5f, 0.01f, 0.005f)]
    [InlineData(1.0f, 1f, 0.25f, 0.25f)]            // a stalled frame counts as the longest allowed
    [InlineData(-0.1f, 1f, 0f, 0f)]
    [InlineData(float.NaN, 1f, 0f, 0f)]
    [InlineData(float.PositiveInfinity, 1f, 0f, 0f)]
    [InlineData(0.01f, -2f, 0.01f, 0f)]              // a negative time scale reads as a pause
    [InlineData(0.01f, float.NaN, 0.01f, 0f)]
    public void FrameTimesAreSanitised(float dt, float scale, float unscaled, float scaled)
    {
        using var t = new TestEngine();
        t.Engine.Time.TimeScale = scale;
        t.Engine.RunFrame(dt);
        Assert.Equal(unscaled, t.Engine.Time.UnscaledDeltaTime, 6);
        Assert.Equal(scaled, t.Engine.Time.DeltaTime, 6);
        Assert.Equal(scaled, t.Engine.Time.Time, 6);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.02f)]
    [InlineData(float.NaN)]
    public void APhysicsStepMustBePositive(float step)
    {
        using var t = new TestEngine();
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Engine.Time.FixedDeltaTime = step);
    }

    [Fact]
    public void PhysicsStepsSeeTheFixedStepAsFrameTime()
    {
        using var t = new TestEngine();
        var r = t.Add("A");
        var seen = new List<float>();
        r.OnHook = (b, hook) => { if (hook is "FixedUpdate" or "Update") seen.Add(b.Engine.Time.DeltaTime); };
        t.Frames(1, dt: 0.05f);
        // A frame of 0.05 holds two physics steps, each seeing 0.02; Update then sees the whole
        // frame again.
        Assert.Equal(new[] { 0.02f, 0.02f, 0.05f }, seen);
    }
}
