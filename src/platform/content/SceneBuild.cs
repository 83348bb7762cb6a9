using System.Diagnostics;
using SiteTour.Platform.Core;

namespace SiteTour.Platform.Content;

/// <summary>
/// A scene file being made into objects, an object at a time: each step reads objects until its deadline,
/// the last one resolves the references; <see cref="Finish"/> runs the checks that look at live objects.
/// </summary>
internal sealed class SceneBuild(Scene scene, IEnumerable<bool> pieces, Action finish) : ISceneBuild
{
    private readonly IEnumerator<bool> _pieces = pieces.GetEnumerator();
    private bool _done;

    public Scene Scene { get; } = scene;

    public bool Step(long deadline)
    {
        while (!_done)
        {
            if (!_pieces.MoveNext())
            {
                _done = true;
                _pieces.Dispose();
                break;
            }
            if (Stopwatch.GetTimestamp() >= deadline) return false;
        }
        return true;
    }

    public void Finish() => finish();

    /// <summary>Builds the whole scene now, as one creation batch, for reads that stand apart from a scene load (validation).</summary>
    public Scene BuildAtOnce(World world)
    {
        world.Scenes.BeginBuilding(Scene);
        try
        {
            using (world.BatchCreation())
            {
                Step(long.MaxValue);
                Finish();
            }
        }
        finally { world.Scenes.EndBuilding(); }
        return Scene;
    }
}
