/*
 * Checks how a renderer chooses between a material shared with other renderers and a copy of its
 * own. SharedMaterial and SharedMaterials assign without copying, while reading Material or
 * Materials swaps the renderer's slots to private copies, so the order of reads and assignments
 * decides what each assertion sees. The last test copies a renderer property by property through
 * reflection, which must work in whatever order the properties arrive.
 */
using SiteTour.Platform.Engine;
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

        // This read makes the copy and puts it in the slot, which is why SharedMaterial returns
        // the copy too from here on. Renderer b was never read through Material, so it stays on
        // the shared one.
        var own = a.Material;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        own.MainTexture = new Texture(2, 2);
        own.Color = Color.White;
        Assert.Null(shared.MainTexture);
        Assert.Equal(Color.Black, shared.Color);
        Assert.Same(shared, b.SharedMaterial);

        // Assigning a shared material again drops the copy.
        a.SharedMaterial = shared;
        Assert.NotSame(own, a.Material);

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
        // There are two materials, so slot 5 falls back to the last one, m1, rather than failing
        // or drawing nothing.
        Assert.Same(m1, r.GetDrawMaterial(5));
        var copies = r.Materials;
        Assert.Equal(2, copies.Length);
        Assert.DoesNotContain(m0, copies);
        // Reading Materials replaced the slots themselves, so drawing now uses the copies.
        Assert.Same(copies[1], r.GetDrawMaterial(1));
    }

    /// <summary>
    /// Object copies and scene files set public settable members one by one, in no promised order;
    /// whichever order, a copy draws the same meshes and materials and never shares an own copy.
    /// </summary>
    [Fact]
    public void CopyingSettableMembersInAnyOrderGivesTheSameRenderer()
    {
        using var engine = new Engine();
        var shared = new Material();
        var original = engine.CreateObject("A").AddComponent<MeshRenderer>();
        original.Meshes = new[] { engine.Render.GetPrimitive(PrimitiveType.Cube), engine.Render.GetPrimitive(PrimitiveType.Sphere) };
        original.SharedMaterials = new Material?[] { shared, shared };
        original.Material.Color = Color.Black;
        // Taken by reflection, so a newly added property with a public setter is covered without
        // changing this test.
        var members = typeof(MeshRenderer).GetProperties().Where(p => p.CanWrite && p.SetMethod!.IsPublic).ToList();
        foreach (var order in new[] { members, Enumerable.Reverse(members).ToList() })
        {
            var copy = engine.CreateObject("B").AddComponent<MeshRenderer>();
            foreach (var m in order) m.SetValue(copy, m.GetValue(original));
            Assert.Equal(original.Meshes, copy.Meshes);
            // Both halves matter: the black colour set on the original's copy must carry over, yet
            // later edits to one renderer must not reach the other.
            Assert.NotSame(original.Material, copy.Material);
            Assert.Equal(Color.Black, copy.Material.Color);
        }
        var cube = engine.CreateObject("C").AddComponent<MeshRenderer>();
        cube.Primitive = PrimitiveType.Cube;
        var cubeCopy = engine.CreateObject("D").AddComponent<MeshRenderer>();
        // Primitive and the mesh properties describe the same state, so setting one after the
        // other must not undo it.
        foreach (var m in Enumerable.Reverse(members)) m.SetValue(cubeCopy, m.GetValue(cube));
        Assert.Equal(PrimitiveType.Cube, cubeCopy.Primitive);
        Assert.Same(cube.Mesh, cubeCopy.Mesh);
    }
}
