using SiteTour.App.I18n;
using SiteTour.App.Tour;
using SiteTour.Platform.Engine;

namespace SiteTour.App.Authoring;

/// <summary>The checks across a package's scenes that validate runs for the author, fresh for each validation.</summary>
public static class PackageChecks
{
    public static IReadOnlyList<IPackageCheck> Create() => new IPackageCheck[] { new TextKeyCheck(), new RailVolumeCheck(), new FarPlaneCheck() };
}
