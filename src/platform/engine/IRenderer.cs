namespace SiteTour.Platform.Engine;

/// <summary>The drawing seam: the window backend draws cameras by depth, then canvases by sort order.</summary>
public interface IRenderer
{
    void Draw(Engine engine);
}

/// <summary>Draws nothing; headless runs and tests use it.</summary>
public sealed class NullRenderer : IRenderer
{
    public void Draw(Engine engine) { }
}
