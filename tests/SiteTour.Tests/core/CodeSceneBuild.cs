using SiteTour.Platform.Core;

namespace SiteTour.Tests.Core;

/// <summary>A scene a test makes in code: its one step runs the delegate.</summary>
internal sealed class CodeSceneBuild(Scene scene, Action make) : ISceneBuild
{
    public Scene Scene { get; } = scene;

    public bool Step(long deadline)
    {
        make();
        return true;
    }

    public void Finish() { }
}
