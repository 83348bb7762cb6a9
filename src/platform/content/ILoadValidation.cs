using SiteTour.Platform.Core;

namespace SiteTour.Platform.Content;

/// <summary>
/// Implemented by components and by plain objects held in their fields that can check their authored
/// values. Called once right after a scene's references are resolved; each message returned is
/// reported as a content problem at the line of the component or field that holds the object.
/// </summary>
public interface ILoadValidation
{
    /// <summary>Problems with the authored values; empty when all is well.</summary>
    IEnumerable<string> Validate(Resources resources);
}
