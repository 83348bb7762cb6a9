using System.Numerics;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Content;
using SiteTour.Platform.Core;
using SiteTour.Platform.Math;

namespace SiteTour.Tests.Content;

/// <summary>A content package written into a temporary folder, removed on dispose.</summary>
public sealed class TempPackage : IDisposable
{
    public TempPackage()
    {
        Root = Path.Combine(Path.GetTempPath(), "sitetour-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public TempPackage Write(string relativePath, string text)
    {
        var full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    /// <summary>Writes build.json listing the given scene files and the scenes themselves.</summary>
    public TempPackage Scenes(params (string File, string Json)[] scenes)
    {
        Write("build.json", "{\"scenes\": [" + string.Join(", ", scenes.Select(s => "\"" + s.File + "\"")) + "]}");
        foreach (var (file, json) in scenes) Write(file, json);
        return this;
    }

    /// <summary>An engine with the test component types and the fake model loader, the package opened and scene 0 loaded.</summary>
    public Engine LoadScene(int index = 0)
    {
        var engine = NewEngine();
        ContentPackage.Open(engine.Resources, Root);
        engine.Scenes.Load(index);
        engine.RunFrame(1f / 60f);
        return engine;
    }

    public static Engine NewEngine()
    {
        var engine = new Engine(new EngineLog(capture: true));
        engine.Types.Register(typeof(Kinds).Assembly);
        FakeModel.Register(engine);
        return engine;
    }

    /// <summary>The 1-based line of the first line holding <paramref name="token"/>.</summary>
    public static int LineOf(string text, string token)
    {
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
            if (lines[i].Contains(token, StringComparison.Ordinal)) return i + 1;
        throw new ArgumentException($"'{token}' is not in the text");
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

public enum Mode { Walk, Fly }

[Flags]
public enum Layers { None = 0, Ground = 1, Sky = 2 }

/// <summary>Every kind of field a scene file can fill.</summary>
public sealed class Kinds : Behaviour
{
    public float speed;
    public double precise;
    public int count;
    public long big;
    public bool loop;
    public string? label;
    public Mode mode;
    public Layers layers;
    public Vector2 size;
    public Vector3 direction;
    public Vector4 weights;
    public Quaternion turn;
    public Color tint;
    public Rect area;
    public int? maybe;
    public float[]? steps;
    public List<string>? words;
    public List<Vector3>? points;
    public Stop? stop;
    public Stop[]? stops;
    public TextAsset? text;
    public IModelSource? model;
    public decimal price;
    public float Height { get; set; }
    public float ReadOnly => 1f;
    internal int tally = 1;
}

/// <summary>A nested plain class, checked after loading.</summary>
public sealed class Stop : ILoadValidation
{
    public string title = "";
    public float duration;
    public SceneObject? place;
    public Link? link;

    public IEnumerable<string> Validate(Resources resources)
    {
        if (duration < 0) yield return $"stop '{title}' has a negative duration";
    }
}

public sealed class Link
{
    public Kinds? target;
}

/// <summary>Fields holding references of each kind.</summary>
public sealed class Refs : Behaviour
{
    public SceneObject? target;
    public Transform? anchor;
    public Kinds? kinds;
    public Behaviour? typed;
    public List<SceneObject>? many;
    public Stop? stop;
    public Kinds? external;
    public string? seenOnCreate;

    protected internal override void OnCreate() => seenOnCreate = target?.Name;
}

/// <summary>A component that checks its own values after loading.</summary>
public sealed class Checked : Component, ILoadValidation
{
    public string key = "";

    public IEnumerable<string> Validate(Resources resources)
    {
        if (key.Length == 0) yield return "key is empty";
    }
}

/// <summary>A model asset that creates Roof and Wall/Door nodes, standing in for a glTF model.</summary>
public sealed class FakeModel : Asset, IModelSource
{
    public static void Register(Engine engine) =>
        engine.Resources.Register<FakeModel>(new[] { ".glb" }, f => new FakeModel());

    public SceneObject Instantiate(World world, SceneObject parent)
    {
        var roof = world.CreateObject("Roof", parent);
        roof.Transform.LocalPosition = new Vector3(0, 5, 0);
        var wall = world.CreateObject("Wall", parent);
        world.CreateObject("Door", wall);
        return roof;
    }
}
