/*
 * Casts rays and spheres through the physics world against the generated site model, to check that
 * its walls stop a query and its gate lets one pass. The constructor loads the model anew for each
 * test, since xUnit builds an instance per test, and puts a mesh collider on each rendered object
 * before anything is cast.
 */
using System.Numerics;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Content.Gltf;
using SiteTour.Platform.Core;
using SiteTour.Platform.Math;
using SiteTour.Platform.Physics;
using SiteTour.Platform.Render;
using SiteTour.Tests.Tools;
using static SiteTour.Tests.Physics.PhysicsScene;

namespace SiteTour.Tests.Physics;

/// <summary>Queries against the demo site model itself, as the tours meet it: every part a mesh collider.</summary>
public class SiteCastTests : IDisposable
{
    private readonly Engine _engine = NewEngine();

    public SiteCastTests()
    {
        var site = _engine.CreateObject("Site");
        GltfImporter.Load(GeneratedContent.PathOf("models/site.glb"), "models/site.glb").Instantiate(_engine, site);
        foreach (var renderer in site.GetComponentsInChildren<MeshRenderer>())
            renderer.SceneObject.AddComponent<MeshCollider>();
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void ARayDownOntoTheKeepBesideItsFlagpoleStopsOnTheRoofWalk()
    {
        Assert.True(_engine.Physics.Raycast(new Ray(new Vector3(-12, 100, 9.5f), -Vector3.UnitY), out var hit));
        Assert.InRange(hit.Point.Y, 21.5f, 22.5f);
        Assert.Equal("Keep", hit.SceneObject.Name);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(-5f, false)]
    public void TheGatePassageIsOpenAndTheGatehouseBesideItIsSolid(float x, bool throughTheGate)
    {
        var origin = new Vector3(x, 1.7f, -60f);
        Assert.True(_engine.Physics.Raycast(new Ray(origin, Vector3.UnitZ), out var hit));
        // The cast starts at z = -60 and runs towards +z. A hit past -20 means it went through the
        // gate, while the solid gatehouse stops it between -32 and -27.
        if (throughTheGate) Assert.True(hit.Point.Z > -20f, $"stopped at z {hit.Point.Z} by {hit.SceneObject.Name}");
        else Assert.InRange(hit.Point.Z, -32f, -27f);
    }

    [Fact]
    public void AVisitorSizedSphereFitsThroughTheGateAndAWideOneDoesNot()
    {
        // A radius of 0.8 makes a sphere 1.6 wide, which leaves room in the passage; the later
        // radius of 2.5 makes it 5 wide.
        Assert.True(_engine.Physics.SphereCast(new Vector3(0, 1.7f, -60f), 0.8f, Vector3.UnitZ, out var hit));
        Assert.True(hit.Point.Z > -20f, $"the sphere stuck at z {hit.Point.Z} on {hit.SceneObject.Name}");
        // Wider than the 4 m passage: it meets the gatehouse front.
        Assert.True(_engine.Physics.SphereCast(new Vector3(0, 1.7f, -60f), 2.5f, Vector3.UnitZ, out hit));
        Assert.True(hit.Point.Z < -26f, $"a 5 m sphere passed the gate (hit at z {hit.Point.Z})");
    }
}
