using System.Reflection;

namespace SiteTour.App;

/// <summary>The application's component and state-behaviour types, as the host registers them for scene files.</summary>
public static class AppTypes
{
    public static Assembly Assembly => typeof(AppTypes).Assembly;
}
