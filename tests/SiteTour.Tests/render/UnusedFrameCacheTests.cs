/*
 * Drives the cache by hand through short runs of frames, with strings in place of GPU copies. Set
 * and TryGet mark a copy as used in the current frame, and EndFrame closes that frame and unloads
 * what is due, so the order of these calls is what each test is about.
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
        // Closes the frame in which the copies were set, so nothing is due yet.
        cache.EndFrame();

        shown.Unload = replaced.Unload = true;
        cache.TryGet(shown, out _, out _);
        cache.EndFrame();
        // Both flagged copies asked to go, but "shown" was fetched this frame and stays. "idle"
        // wasn't fetched either, but never asked, so it has to wait.
        Assert.Equal(new[] { "replaced" }, unloaded);

        // Runs 60 frames past the limit, so the test doesn't depend on the exact frame in which an
        // idle copy goes.
        for (int frame = 0; frame <= UnusedFrameCache<Key, string>.UnusedFramesBeforeUnload + 60; frame++)
        {
            cache.TryGet(shown, out _, out _);
            cache.EndFrame();
        }
        Assert.Equal(new[] { "replaced", "idle" }, unloaded);
        Assert.Equal(1, cache.Count);
    }

    [Fact]
    public void KeysComingAndGoingAllocateNothingOnceTheCacheHasGrown()
    {
        var cache = new UnusedFrameCache<Key, string>(_ => { }, k => k.Unload);
        var first = Enumerable.Range(0, 50).Select(_ => new Key { Unload = true }).ToArray();
        var second = Enumerable.Range(0, 50).Select(_ => new Key { Unload = true }).ToArray();
        void Cycle(Key[] keys)
        {
            foreach (var k in keys) cache.Set(k, "copy", 0);
            cache.EndFrame();
            cache.EndFrame(); // not drawn for a frame: each copy asked to go goes
        }
        Cycle(first);
        Cycle(second);
        // Measured only after both key sets have passed through, so growth of the cache's storage
        // isn't counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) Cycle(i % 2 == 0 ? first : second);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.Equal(0, cache.Count);
    }
}
