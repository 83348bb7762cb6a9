/*
 * Compares ray and sphere hits on a site whose triangle indices were prepared early with hits on
 * one left to index in place. SolidSite builds both variants in the same order, with only the
 * Prefetch call differing. A second test changes a mesh after PrepareBvhs and expects the query to
 * use the new vertices.
 */
using System.Numerics;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Content.Gltf;
using SiteTour.Platform.Math;
using SiteTour.Platform.Physics;
using SiteTour.Platform.Render;
using SiteTour.Tests.Tools;
using static SiteTour.Tests.Physics.PhysicsScene;

namespace SiteTour.Tests.Physics;

/// <summary>Triangle indices built on workers ahead of a scene answer queries exactly as ones built in place.</summary>
public class PreparedMeshIndexTests
{
    private static Engine SolidSite(bool prepared)
    {
        var engine = NewEngine();
        engine.Resources.ContentRoot = GeneratedContent.ContentRoot;
        var model = engine.Resources.LoadByPath<ModelAsset>("models/site.glb")!;
        // As a scene change does while its fade plays: the next scene names the loaded site model.
        if (prepared) engine.Resources.Prefetch(["models/site.glb"]);
        var site = engine.CreateObject("Site");
        model.Instantiate(engine, site);
        // Colliders are added only after the prefetch, so that in the prepared case the index work
        // is asked for before they exist.
        foreach (var renderer in site.GetComponentsInChildren<MeshRenderer>())
            renderer.SceneObject.AddComponent<MeshCollider>();
        return engine;
    }

    [Fact]
    public void ASitePreparedAheadIsHitExactlyWhereOneIndexedInPlaceIs()
    {
        using var inPlace = SolidSite(prepared: false);
        using var ahead = SolidSite(prepared: true);
        for (float x = -60; x <= 60; x += 7.5f)
            for (float z = -60; z <= 60; z += 7.5f)
            {
                var down = new Ray(new Vector3(x, 100, z), Vector3.Normalize(new Vector3(0.1f, -1, 0.05f)));
                bool hitA = inPlace.Physics.Raycast(down, out var a);
                bool hitB = ahead.Physics.Raycast(down, out var b);
                Assert.Equal(hitA, hitB);
                if (!hitA) continue;
                // Compared with no tolerance: both indices have to give the very same floats, not
                // just close ones.
                Assert.Equal((a.Point, a.Normal, a.SceneObject.Name), (b.Point, b.Normal, b.SceneObject.Name));
                Assert.Equal(inPlace.Physics.SphereCast(down.Origin, 0.8f, down.Direction, out a), ahead.Physics.SphereCast(down.Origin, 0.8f, down.Direction, out b));
                Assert.Equal((a.Point, a.Normal), (b.Point, b.Normal));
            }
    }

    [Fact]
    public void AMeshChangedAfterItsIndexWasStartedIsIndexedAgain()
    {
        using var engine = NewEngine();
        var mesh = Grid(4, 10f);
        engine.Physics.PrepareBvhs([mesh]);
        for (int i = 0; i < mesh.Positions.Length; i++) mesh.Positions[i].Y = 2f;
        // Raising Version after the edit marks the prepared index as out of date; a stale one
        // would give a hit at y = 0 instead of 2.
        mesh.Version++;
        MeshObject(engine, "ground", mesh);

        Assert.True(engine.Physics.Raycast(new Ray(new Vector3(1, 10, 1), -Vector3.UnitY), out var hit));
        Assert.Equal(2f, hit.Point.Y, 4);
    }
}
