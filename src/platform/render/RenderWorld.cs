namespace SiteTour.Platform.Render;

/// <summary>Cameras, renderers and lights of one engine, as data for the backend.</summary>
public sealed class RenderWorld
{
    private readonly Core.Engine _engine;

    internal RenderWorld(Core.Engine engine) => _engine = engine;

    /// <summary>Screen size in pixels; the backend sets it from the window, headless runs from --size.</summary>
    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    internal void ComponentAdded(Core.Component c) { }
}
