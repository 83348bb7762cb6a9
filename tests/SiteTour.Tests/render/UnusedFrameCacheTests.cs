/*
 * Runs the cache through simulated frames, with strings as GPU copies and a list recording each
 * one unloaded. Set or TryGet within a frame marks a copy as drawn; EndFrame then decides what
 * goes.
 */
using SiteTour.Backend.Rendering;

namespace SiteTour.Tests.Render;

/// <summary>GPU copies go when their key asks for it and they are no longer drawn, or when unused for a while.</summary>
public class UnusedFrameCacheTests
{
    private sealed class Key
    {
        public bool Unload;
    }

    [Fact]
    public void ACopyAskedToUnloadGoesTheFirstFrameItIsNotDrawnAndAnUnusedOneAfterAWhile()
    {
        var unloaded = new List<string>();
        var cache = new UnusedFrameCache<Key, string>(unloaded.Add, k => k.Unload);
        Key shown = new(), replaced = new(), idle = new();
        cache.Set(shown, "shown", 0);
        cache.Set(replaced, "replaced", 0);
        cache.Set(idle, "idle", 0);
        cache.EndFrame();

        shown.Unload = replaced.Unload = true;
        // Both keys ask for unloading, but only shown is drawn this frame, so only replaced may
        // go.
        cache.TryGet(shown, out _, out _);
        cache.EndFrame();
        Assert.Equal(new[] { "replaced" }, unloaded);

        // Runs past the limit for unused copies. Drawing shown each frame keeps it despite its
        // request, while idle runs out.
        for (int frame = 0; frame <= UnusedFrameCache<Key, string>.UnusedFramesBeforeUnload + 60; frame++)
        {
            cache.TryGet(shown, out _, out _);
            cache.EndFrame();
        }
        Assert.Equal(new[] { "replaced", "idle" }, unloaded);
        Assert.Equal(1, cache.Count);
    }
}
