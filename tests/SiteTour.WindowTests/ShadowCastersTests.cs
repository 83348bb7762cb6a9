using System.Numerics;
using SiteTour.Backend.Rendering;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Render;

namespace SiteTour.WindowTests;

/// <summary>The shadow map's cached layer: what stands still is drawn into it once, what moves is drawn over a copy each frame.</summary>
public class ShadowCastersTests
{
    private static MeshRenderer Cube(Engine engine, string name, Vector3 at)
    {
        var cube = engine.CreateObject(name).AddComponent<MeshRenderer>();
        cube.Primitive = PrimitiveType.Cube;
        cube.Transform.Position = at;
        return cube;
    }

    [Fact]
    public void ASpinningCasterIsDrawnOverTheLayer_WhichIsDrawnAgainOnlyWhenStillCastersChange()
    {
        using var engine = new Engine();
        var keep = Cube(engine, "Keep", new Vector3(0, 5, 0));
        var marker = Cube(engine, "Marker", new Vector3(0, 20, 0));
        var casters = new ShadowCasters();
        var turn = 0f;
        // One frame: the marker turns a little when it spins; true when the layer had to be drawn again.
        bool Frame(bool spin)
        {
            if (spin) marker.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(turn += 0.1f, 0, 0);
            casters.Collect(engine.Render.Renderers);
            if (casters.LayerCurrent) return false;
            casters.TakeLayer();
            return true;
        }

        Assert.True(Frame(spin: false));            // new casters count as still: both go into the first layer
        Assert.Equal(2, casters.Layer.Count);
        Assert.True(Frame(spin: true));             // the marker moved: the layer holds a stale copy of it
        Assert.Equal([keep], casters.Layer);
        for (int i = 0; i < 5; i++)
        {
            Assert.False(Frame(spin: true));        // spinning on: only the marker is drawn, over the kept layer
            Assert.Equal([marker], casters.Moving);
        }
        Assert.True(Frame(spin: false));            // it came to rest: into the layer, nothing left moving
        Assert.Empty(casters.Moving);
        Assert.False(Frame(spin: false));
        keep.Transform.Position += Vector3.UnitX;  // a still caster moved: the layer is stale
        Assert.True(Frame(spin: false));
        Assert.Equal([marker], casters.Layer);
        Assert.Equal([keep], casters.Moving);
    }
}
