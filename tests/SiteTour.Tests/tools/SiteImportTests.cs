/*
 * Loads the generated site model through the engine's glTF importer and checks what tour authors
 * depend on: where named nodes stand, which way props face, and that the import reports nothing.
 * The placement and turn tests each build their own engine, instantiate the model into it and look
 * nodes up by name, so no state passes between cases. The warnings test needs no engine, because
 * it inspects the loaded model directly.
 */
using System.Numerics;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Content.Gltf;
using SiteTour.Platform.Core;
using SiteTour.Platform.Math;

namespace SiteTour.Tests.Tools;

/// <summary>The site as the engine imports it: the places and turns the authoring guide promises tour authors.</summary>
public class SiteImportTests
{
    [Theory]
    [InlineData("Gatehouse", 0, 0, -24)]
    [InlineData("Wall North", 0, 0, 24)]
    [InlineData("Wall East", 24, 0, 0)]
    [InlineData("Tower South West", -24, 0, -24)]
    [InlineData("Wall Steps", -22.05f, 0, -14)]
    [InlineData("Portcullis", 0, 4.4f, -27.6f)]
    [InlineData("Keep", -12, 0, 12)]
    [InlineData("Keep Door", -12, 0, 7)]
    [InlineData("Chapel", 12, 0, 13)]
    [InlineData("Bell", 12, 10.6f, 7.1f)]
    [InlineData("Well", 3, 0, -4)]
    [InlineData("Well Winch", 3, 1.5f, -4)]
    [InlineData("Herb Garden", 13, 0, -16)]
    public void NodeStandsWhereTheGuideSays(string name, float x, float y, float z)
    {
        using var engine = new Engine(new EngineLog(capture: true));
        Import(engine);
        var position = engine.Find(name)!.Transform.Position;
        // One distance covers all three axes, so the combined error must stay under 0.01.
        Assert.True(Vector3.Distance(new Vector3(x, y, z), position) < 0.01f, $"{name} at {position}");
    }

    [Theory]
    [InlineData("Bench 1", 270)]
    [InlineData("Bench 2", 20)]
    [InlineData("Cart", 25)]
    [InlineData("Market Stall", 270)]
    public void PropTurnsByTheEngineYawTheGuideSays(string name, float yaw)
    {
        using var engine = new Engine(new EngineLog(capture: true));
        Import(engine);
        var euler = engine.Find(name)!.Transform.EulerAngles;
        Assert.Equal(yaw, euler.Y, 0.1f);
        // Pitch may come back just below a full circle: 359.95 becomes min(359.95, 0.05) = 0.05
        // and passes as level.
        Assert.Equal(0, MathF.Min(euler.X, 360 - euler.X), 0.1f);
    }

    [Fact]
    public void ImportsWithoutWarnings()
    {
        var warnings = new List<string>();
        var model = GltfImporter.Load(GeneratedContent.PathOf("models/site.glb"), "models/site.glb", warnings.Add);
        // The importer reports through the callback, so the list stays empty only if it was never
        // called.
        Assert.Empty(warnings);
        Assert.Equal("Site", Assert.Single(model.Roots).Name);
    }

    private static void Import(Engine engine) =>
        GltfImporter.Load(GeneratedContent.PathOf("models/site.glb"), "models/site.glb").Instantiate(engine, engine.CreateObject("Holder"));
}
