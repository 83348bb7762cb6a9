using SiteTour.App.Authoring;
using SiteTour.App.I18n;
using SiteTour.App.Tour;
using SiteTour.Platform.Engine;

namespace SiteTour.App;

/// <summary>The application's checks across a package's scenes, fresh for each validation.</summary>
public static class PackageChecks
{
    public static IReadOnlyList<IPackageCheck> Create() => new IPackageCheck[] { new TextKeyCheck(), new RailVolumeCheck(), new FarPlaneCheck() };
}
