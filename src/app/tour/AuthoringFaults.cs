using SiteTour.Platform.Core;

namespace SiteTour.App.Tour;

/// <summary>
/// The one log line a behaviour writes when authored data it relies on is missing at run time (a fault
/// that loading could not see, such as a reference set from code or an object destroyed since), so that
/// nothing fails silently.
/// </summary>
internal static class AuthoringFaults
{
    public static void Missing(this Behaviour behaviour, string what) =>
        behaviour.Engine.Log.Warning($"{ContentNames.Of(behaviour.GetType())} on {behaviour.Name}: {what}");
}
