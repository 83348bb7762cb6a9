namespace SiteTour.Platform.Render;

/// <summary>
/// A component whose drawn geometry depends on where it is seen from (a multiresolution model): told right
/// before visibility is worked out each frame, and again whenever a capture moves its camera.
/// </summary>
public interface IViewDependent
{
    void PrepareView(RenderWorld render);

    /// <summary>The last <see cref="PrepareView"/> drew all the detail its view asks for (nothing it needs is still loading).</summary>
    bool ViewComplete { get; }
}
