/*
 * Checks what Instantiate does with an object, its children and its components. The first test
 * builds a prefab whose Refs component points both into its own tree and out of it, copies it
 * under a parent and compares the two trees. A reference into the tree must lead to the matching
 * copy, while one that leaves it must stay on the same object. The second test reads what Refs
 * recorded during its creation step.
 */
using System.Numerics;
using SiteTour.Platform.Core;

namespace SiteTour.Tests.Content;

public class InstantiateTests
{
    [Fact]
    public void CopiesTheTreeAndPointsInternalReferencesAtTheCopies()
    {
        using var engine = TempPackage.NewEngine();
        var outside = engine.CreateObject("Outside");
        var outsideKinds = outside.AddComponent<Kinds>();
        var parent = engine.CreateObject("Parent");

        var original = engine.CreateObject("Prefab");
        original.Tag = "Pickup";
        original.Transform.LocalPosition = new Vector3(1, 2, 3);
        var child = engine.CreateObject("Child", original);
        child.SetActive(false);
        var childKinds = child.AddComponent<Kinds>();
        childKinds.speed = 3;
        childKinds.words = new List<string> { "a" };
        var refs = original.AddComponent<Refs>();
        refs.target = child;
        refs.anchor = child.Transform;
        refs.kinds = childKinds;
        refs.external = outsideKinds;
        // One list mixes a reference into the tree with one out of it, so the choice is made entry
        // by entry: child becomes copyChild, outside stays outside.
        refs.many = new List<SceneObject> { child, outside };
        refs.stop = new Stop { title = "s", place = child, link = new Link { target = childKinds } };
        refs.Enabled = false;

        var copy = engine.Instantiate(original, parent);

        Assert.Same(parent, copy.Parent);
        Assert.Equal(("Prefab", "Pickup", new Vector3(1, 2, 3)), (copy.Name, copy.Tag, copy.Transform.LocalPosition));
        var copyChild = copy.FindChild("Child")!;
        Assert.NotSame(child, copyChild);
        Assert.False(copyChild.ActiveSelf);
        var copyKinds = copyChild.GetComponent<Kinds>()!;
        Assert.Equal(3f, copyKinds.speed);
        // Not the same instance but equal contents: the list itself is duplicated, so a word added
        // to the copy does not reach the prefab.
        Assert.NotSame(childKinds.words, copyKinds.words);
        Assert.Equal(childKinds.words, copyKinds.words);

        var copyRefs = copy.GetComponent<Refs>()!;
        Assert.False(copyRefs.Enabled);
        Assert.Same(copyChild, copyRefs.target);
        Assert.Same(copyChild.Transform, copyRefs.anchor);
        Assert.Same(copyKinds, copyRefs.kinds);
        Assert.Same(outsideKinds, copyRefs.external);
        Assert.Equal(new[] { copyChild, outside }, copyRefs.many);
        Assert.NotSame(refs.stop, copyRefs.stop);
        Assert.Same(copyChild, copyRefs.stop!.place);
        // This reference sits two objects deep, in stop and then in link, so the remapping has to
        // go down through nested values.
        Assert.Same(copyKinds, copyRefs.stop.link!.target);
        // The original is untouched.
        Assert.Same(child, refs.target);
        Assert.Same(childKinds, refs.stop.link.target);
    }

    [Fact]
    public void CreationStepsOfTheCopiesRunAfterTheirFieldsAreSet()
    {
        using var engine = TempPackage.NewEngine();
        var original = engine.CreateObject("Prefab");
        var target = engine.CreateObject("Target", original);
        original.AddComponent<Refs>().target = target;

        var copy = engine.Instantiate(original, null);

        Assert.Null(copy.Parent);
        // The name can only be here if target was already set when the creation step of the copy
        // ran.
        Assert.Equal("Target", copy.GetComponent<Refs>()!.seenOnCreate);
    }
}
