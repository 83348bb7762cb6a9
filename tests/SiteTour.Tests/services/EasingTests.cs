/*
 * Compares the cubic easing functions, and the EasingCurve values that should match them, with
 * hand-computed results inside and outside 0 to 1.
 */
using SiteTour.Platform.Services;

namespace SiteTour.Tests.Services;

public class EasingTests
{
    /// <summary>
    /// At 0.25, in gives 0.25³ = 0.015625, out gives 1 - 0.75³ = 0.578125, and in-out gives 4 ·
    /// 0.25³ = 0.0625.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0.25f, 0.015625f, 0.578125f, 0.0625f)]
    [InlineData(0.5f, 0.125f, 0.875f, 0.5f)]
    [InlineData(0.75f, 0.421875f, 0.984375f, 0.9375f)]
    [InlineData(1f, 1f, 1f, 1f)]
    // Not clamped: a little past 1 gives a little past 1.
    [InlineData(1.1f, 1.331f, 1.001f, 1.004f)]
    [InlineData(-0.5f, -0.125f, -2.375f, -0.5f)]
    public void CubicCurves(float t, float eIn, float eOut, float eInOut)
    {
        Assert.Equal(eIn, Easing.CubicIn(t), 5);
        Assert.Equal(eOut, Easing.CubicOut(t), 5);
        Assert.Equal(eInOut, Easing.CubicInOut(t), 5);
        Assert.Equal(eInOut, EasingCurve.CubicInOut.Evaluate(t), 5);
        Assert.Equal(eIn, EasingCurve.CubicIn.Evaluate(t), 5);
        Assert.Equal(eOut, EasingCurve.CubicOut.Evaluate(t), 5);
    }
}
