/*
 * Checks which Material instance a renderer hands out and draws with. Reading Material or
 * Materials gives the renderer private copies that replace what its slots held, while
 * SharedMaterial returns whatever the slot holds at that moment. Identity asserts (Same, NotSame)
 * matter here because two materials with equal values would hide an unwanted sharing.
 */
using SiteTour.Platform.Core;
using SiteTour.Platform.Math;
using SiteTour.Platform.Render;

namespace SiteTour.Tests.Render;

public class MaterialTests
{
    [Fact]
    public void RendererMaterialIsItsOwnCopyMadeOnFirstUse()
    {
        using var engine = new Engine();
        var shared = new Material { Color = Color.Black };
        var a = engine.CreateObject("A").AddComponent<MeshRenderer>();
        var b = engine.CreateObject("B").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // This read makes the copy and puts it in the slot of a, so SharedMaterial returns it from
        // here on. Renderer b has not read Material and still holds the shared one.
        var own = a.Material;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        own.MainTexture = new Texture(2, 2);
        own.Color = Color.White;
        Assert.Null(shared.MainTexture);
        Assert.Equal(Color.Black, shared.Color);
        Assert.Same(shared, b.SharedMaterial);

        // Assigning a shared material again drops the copy; assigning through Material keeps it as given.
        a.SharedMaterial = shared;
        Assert.NotSame(own, a.Material);
        var given = new Material();
        b.Material = given;
        Assert.Same(given, b.Material);

        // A renderer without any material still hands out one to change.
        var c = engine.CreateObject("C").AddComponent<SpriteRenderer>();
        Assert.NotNull(c.Material);
        Assert.Same(c.Material, c.SharedMaterial);
    }

    [Fact]
    public void SlotsBeyondTheLastDrawWithTheLastMaterial()
    {
        using var engine = new Engine();
        var r = engine.CreateObject("A").AddComponent<MeshRenderer>();
        var m0 = new Material();
        var m1 = new Material();
        r.SharedMaterials = new Material?[] { m0, m1 };
        // Index 5 is past the two slots, so the last one, slot 1, answers.
        Assert.Same(m1, r.GetDrawMaterial(5));
        var copies = r.Materials;
        Assert.Equal(2, copies.Length);
        Assert.DoesNotContain(m0, copies);
        Assert.Same(copies[1], r.GetDrawMaterial(1));
    }
}
