using SiteTour.Platform.Core;

namespace SiteTour.App.Panels;

/// <summary>How the tap triggers find the content carousel: the controller on the scene object named "Stub".</summary>
internal static class StubLookup
{
    // Every card of a tour asks when it starts: a root of that name is found without walking the scene
    // (thousands of cards would each walk all the others); one placed deeper is still found.
    public static CarouselController? Find(World world) =>
        (world.Find("Stub/") ?? world.Find("Stub"))?.GetComponent<CarouselController>();
}
