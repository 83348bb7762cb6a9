using SiteTour.Platform.Content;
using SiteTour.Platform.Core;

namespace SiteTour.App.Shell;

/// <summary>Requests a scene load in its first frame; the boot scene uses it to open the home scene.</summary>
public sealed class LoadSceneAtStart : Behaviour
{
    /// <summary>Build index of the scene to open (1 is the home scene).</summary>
    [BuildIndex] public int BuildIndex = 1;

    /// <summary>First frame: asks for the load, which takes effect at the start of the next frame.</summary>
    protected override void Start() => Engine.Scenes.Load(BuildIndex);
}
