namespace SiteTour.Platform.Render;

/// <summary>
/// A component whose drawn geometry depends on where it is seen from (a multiresolution model): told right
/// before visibility is worked out each frame, and again whenever a capture moves its camera.
/// </summary>
public interface IViewDependent
{
    void PrepareView(RenderWorld render);
}
