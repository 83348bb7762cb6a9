/*
 * Checks how a scene file becomes live objects when its content is valid. Each test writes a small
 * package to disk, loads its scene through TempPackage and inspects the objects found in the
 * engine. LoadKinds is the shortcut for single component fields: it wraps a JSON fragment in a
 * scene with one Thing object and hands back its Kinds component. The remaining tests cover object
 * properties, children that match nodes of a model, and references between objects.
 */
using System.Numerics;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Content;
using SiteTour.Platform.Core;
using SiteTour.Platform.Math;

namespace SiteTour.Tests.Content;

public class SceneFieldTests
{
    /// <summary>
    /// The fragment is pasted after the type key, so it must be one or more complete key and value
    /// pairs without a trailing comma. The text and model files are written first because a
    /// fragment may refer to them. The caller owns the package and must keep it until it is done
    /// with the engine.
    /// </summary>
    private static (Engine Engine, Kinds Kinds) LoadKinds(string fields, TempPackage package)
    {
        package.Write("Resources/texts/hello.txt", "hello").Write("models/site.glb", "fake");
        package.Scenes(("scenes/a.scene.json", "{\"name\": \"A\", \"objects\": [\n{\"name\": \"Thing\", \"components\": [\n{\"type\": \"Kinds\", " + fields + "}\n]}\n]}"));
        var engine = package.LoadScene();
        return (engine, engine.Find("Thing")!.GetComponent<Kinds>()!);
    }

    /// <summary>
    /// Each row is a field name, the JSON given to it and the value expected afterwards.
    /// 9007199254740993 is 2^53 + 1, which a double cannot hold, so it shows that a long is not
    /// read by way of double. The colour #FF000080 has alpha 0x80, which is 128 / 255, while a
    /// colour array of three numbers gets alpha 1. A rectangle object leaves its missing keys at 0.
    /// </summary>
    public static TheoryData<string, string, object?> Values => new()
    {
        { "speed", "2.5", 2.5f },
        { "precise", "0.1", 0.1 },
        { "count", "-7", -7 },
        { "count", "1e2", 100 },
        { "big", "9007199254740993", 9007199254740993L },
        { "loop", "true", true },
        { "label", "\"caf\\u00e9 \\\"x\\\"\"", "café \"x\"" },
        { "label", "null", null },
        { "mode", "\"Fly\"", Mode.Fly },
        { "layers", "\"Ground, Sky\"", Layers.Ground | Layers.Sky },
        { "size", "[1, 2]", new Vector2(1, 2) },
        { "direction", "[0, -1.5, 2]", new Vector3(0, -1.5f, 2) },
        { "weights", "[1, 2, 3, 4]", new Vector4(1, 2, 3, 4) },
        { "turn", "[0, 0, 0, 1]", Quaternion.Identity },
        { "tint", "\"#FF000080\"", new Color(1, 0, 0, 128 / 255f) },
        { "tint", "[0, 0.5, 1]", new Color(0, 0.5f, 1, 1) },
        { "area", "[1, 2, 30, 40]", new Rect(1, 2, 30, 40) },
        { "area", "{\"x\": 1, \"width\": 30}", new Rect(1, 0, 30, 0) },
        { "maybe", "4", 4 },
        { "maybe", "null", null },
        { "steps", "[1, 2.5]", new[] { 1f, 2.5f } },
        { "words", "[\"a\", \"b\"]", new List<string> { "a", "b" } },
        { "points", "[[1, 2, 3]]", new List<Vector3> { new(1, 2, 3) } },
        { "Height", "3", 3f },
        { "height", "3", 3f },
        { "Enabled", "false", false },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void FieldValueFormsAreRead(string field, string json, object? expected)
    {
        using var package = new TempPackage();
        var (engine, kinds) = LoadKinds($"\"{field}\": {json}", package);
        // A rejected value leaves the field at its default, which could equal the expected value,
        // as with null or zero, so the log is checked as well.
        Assert.DoesNotContain(engine.Log.Lines, l => l.StartsWith("error:"));
        // GetField finds public fields by exact name only. Height, height and Enabled are
        // properties and fall through to the second lookup, which ignores case because the scene
        // may write height for Height.
        var member = typeof(Kinds).GetField(field) as System.Reflection.MemberInfo ?? typeof(Kinds).GetProperties().First(p => p.Name.Equals(field, StringComparison.OrdinalIgnoreCase));
        var actual = member is System.Reflection.FieldInfo f ? f.GetValue(kinds) : ((System.Reflection.PropertyInfo)member).GetValue(kinds);
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void EulerRotationsNestedObjectsAndAssetsAreRead()
    {
        using var package = new TempPackage();
        // Three numbers for turn are Euler angles in degrees, whereas four are the quaternion
        // itself. The text path is written with a backslash, which the loader has to turn into a
        // forward slash.
        var (engine, kinds) = LoadKinds(
            "\"turn\": [10, 20, 30], \"text\": \"texts\\\\hello\", \"model\": \"models/site.glb\", " +
            "\"stop\": {\"title\": \"Gate\", \"duration\": 2}, \"stops\": [{\"title\": \"A\"}, {\"title\": \"B\", \"duration\": 1}]", package);
        Assert.DoesNotContain(engine.Log.Lines, l => l.StartsWith("error:"));
        // Compared as an angle, because two quaternions for the same rotation can differ by
        // rounding or in the sign of all four parts.
        Assert.True(Rotations.Angle(Rotations.FromEuler(10, 20, 30), kinds.turn) < 0.01f);
        Assert.Equal("hello", kinds.text!.Text);
        Assert.Equal("texts/hello", kinds.text.Path);
        Assert.IsType<FakeModel>(kinds.model);
        Assert.Equal(("Gate", 2f), (kinds.stop!.title, kinds.stop.duration));
        Assert.Equal(new[] { "A", "B" }, kinds.stops!.Select(s => s.title));
    }

    [Fact]
    public void ObjectPropertiesAndHierarchyAreRead()
    {
        using var package = new TempPackage();
        package.Scenes(("scenes/a.scene.json", """
            {"name": "Tour", "objects": [
              {"name": "Root", "tag": "MainCamera", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
               "children": [{"name": "Hidden", "active": false, "children": [{"name": "Leaf"}]}]}
            ]}
            """));
        using var engine = package.LoadScene();
        // Single, not First: the object must appear once among the roots, and the nested ones must
        // not be listed there under its name.
        var root = engine.Roots.Single(r => r.Name == "Root");
        Assert.Equal("Tour", engine.Scenes.Current!.Name);
        Assert.Equal("scenes/a.scene.json", engine.Scenes.Current.Path);
        Assert.Same(engine.Scenes.Current, root.Scene);
        Assert.Equal("MainCamera", root.Tag);
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), root.Transform.LocalScale);
        // A turn of 90 degrees about y makes the object face along +X; the tolerance absorbs
        // rounding in the sine and cosine.
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), root.Transform.Forward) < 1e-4f);
        var hidden = root.FindChild("Hidden")!;
        Assert.False(hidden.ActiveSelf);
        // Leaf has no active key of its own. It is inactive only because its parent Hidden is.
        Assert.False(hidden.FindChild("Leaf")!.ActiveInHierarchy);
    }

    [Fact]
    public void ModelNodesTakeMatchingChildrenInsteadOfNewObjects()
    {
        using var package = new TempPackage();
        package.Write("models/site.glb", "fake");
        package.Scenes(("scenes/a.scene.json", """
            {"name": "A", "objects": [
              {"name": "Site", "model": "models/site.glb", "children": [
                {"name": "Roof", "components": [{"type": "Kinds", "speed": 4}]},
                {"name": "Door", "active": false},
                {"name": "Wall", "position": [0, 0, 9]},
                {"name": "Sign"}
              ]}
            ]}
            """));
        using var engine = package.LoadScene();
        var site = engine.Find("Site")!;
        // Door is missing from this list although the scene lists it directly under Site: the
        // model already has a Door inside Wall, and that node is taken instead. Sign matches no
        // node, so it is created as a new child.
        Assert.Equal(new[] { "Roof", "Wall", "Sign" }, site.Children.Select(c => c.Name));
        var roof = site.FindChild("Roof")!;
        Assert.Equal(4f, roof.GetComponent<Kinds>()!.speed);
        // The scene gives Roof no position, so the one from the model stays. Wall does get one,
        // which replaces the model's.
        Assert.Equal(new Vector3(0, 5, 0), roof.Transform.LocalPosition);
        Assert.Equal(new Vector3(0, 0, 9), site.FindChild("Wall")!.Transform.LocalPosition);
        Assert.False(site.FindChild("Wall/Door")!.ActiveSelf);
        // One child means that Door was reused and not added a second time.
        Assert.Single(site.FindChild("Wall")!.Children);
    }

    [Fact]
    public void ReferencesResolveByPathAndTypeAfterAllObjectsExist()
    {
        // Holder comes first in the file but refers to objects listed after it, so its references
        // cannot be resolved while it is being built. Panel carries both a Kinds and a Refs, which
        // makes the choice of component matter.
        using var package = new TempPackage();
        package.Write("models/site.glb", "fake");
        package.Scenes(("scenes/a.scene.json", """
            {"name": "A", "objects": [
              {"name": "Holder", "components": [{"type": "Refs",
                "target": "Canvas/Panel", "anchor": "Canvas", "kinds": "Canvas/Panel", "typed": "Canvas/Panel#Refs",
                "many": ["Canvas", "Site/Wall/Door"], "stop": {"title": "s", "place": "Canvas/Panel", "link": {"target": "Canvas/Panel"}}}]},
              {"name": "Canvas", "children": [
                {"name": "Panel", "components": [{"type": "Kinds"}, {"type": "Refs"}]}]},
              {"name": "Site", "model": "models/site.glb"}
            ]}
            """));
        using var engine = package.LoadScene();
        Assert.DoesNotContain(engine.Log.Lines, l => l.StartsWith("error:"));
        var refs = engine.Find("Holder")!.GetComponent<Refs>()!;
        var panel = engine.Find("Canvas/Panel")!;
        Assert.Same(panel, refs.target);
        Assert.Same(engine.Find("Canvas")!.Transform, refs.anchor);
        // Without a suffix the type of the field picks the component; for typed, the #Refs suffix
        // names it.
        Assert.Same(panel.GetComponent<Kinds>(), refs.kinds);
        Assert.Same(panel.GetComponent<Refs>(), refs.typed);
        // The second entry reaches a node that comes from the model, so the model tree must exist
        // before references are resolved.
        Assert.Equal(new[] { engine.Find("Canvas"), engine.Find("Site/Wall/Door") }, refs.many);
        Assert.Same(panel, refs.stop!.place);
        Assert.Same(panel.GetComponent<Kinds>(), refs.stop.link!.target);
        // The creation step of Refs already saw its target, so it runs after references are
        // resolved.
        Assert.Equal("Panel", refs.seenOnCreate);
    }
}
