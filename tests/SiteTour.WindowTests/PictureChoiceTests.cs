/*
 * Checks the choice in two steps without opening a window: GlDriver.IsSoftware classes a renderer
 * name, and PictureSettings.Resolve takes such a flag and turns the asked settings into those in
 * force.
 */
using SiteTour.Backend.Rendering;

namespace SiteTour.WindowTests;

/// <summary>Which anti-aliasing and shadows are in force for the GL driver and what the command line asked.</summary>
public class PictureChoiceTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("SwiftShader Device (Subzero)", true)]
    [InlineData("", true)] // unreadable: the cheap choice
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)] // LLVM alone is not software
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    public void DriverNames_SoftwareOnlyWhenTheProcessorRasterises(string renderer, bool software) =>
        Assert.Equal(software, GlDriver.IsSoftware(renderer));

    /// <summary>
    /// Auto anti-aliasing gives Multisample on a hardware driver and EdgeFilter on a software one,
    /// while Auto shadows are on for both. In the fourth row Multisample is asked for on a software
    /// driver and is kept, though Auto would give EdgeFilter there. Comparing a tuple checks both
    /// results together.
    /// </summary>
    [Theory]
    [InlineData(AntiAliasing.Auto, FeatureSwitch.Auto, false, AntiAliasing.Multisample, true)]
    [InlineData(AntiAliasing.Auto, FeatureSwitch.Auto, true, AntiAliasing.EdgeFilter, true)]
    [InlineData(AntiAliasing.Off, FeatureSwitch.Auto, false, AntiAliasing.Off, true)]
    [InlineData(AntiAliasing.Multisample, FeatureSwitch.Off, true, AntiAliasing.Multisample, false)]
    [InlineData(AntiAliasing.EdgeFilter, FeatureSwitch.On, false, AntiAliasing.EdgeFilter, true)]
    public void AutoFollowsTheDriver_AGivenSettingWins(AntiAliasing asked, FeatureSwitch shadows, bool software, AntiAliasing aa, bool shadowsOn) =>
        Assert.Equal((aa, shadowsOn), new PictureSettings(asked, shadows).Resolve(software));
}
