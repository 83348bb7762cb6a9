using SiteTour.Platform.Core;

namespace SiteTour.App.Panels;

/// <summary>How the tap triggers find the content carousel: the controller on the scene object named "Stub".</summary>
internal static class StubLookup
{
    public static CarouselController? Find(World world) => world.Find("Stub")?.GetComponent<CarouselController>();
}
