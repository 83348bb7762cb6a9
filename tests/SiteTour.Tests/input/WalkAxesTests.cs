/*
 * Checks that held keys, mouse movement and the space bar reach the virtual axes and buttons that
 * scripts also write to. Each test takes an engine and its FrameScript from NewEngine, queues the
 * events of a frame with Next, runs that frame and reads the raw values. Keys add their share
 * afresh in each frame, while a scripted axis value stays until it is set again.
 */
using System.Numerics;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;
using SiteTour.Platform.Input;
using SiteTour.Tests.Freeview;

namespace SiteTour.Tests.Input;

/// <summary>The desktop keys and mouse feed the same named axes as the on-screen pads and scripts.</summary>
public class WalkAxesTests
{
    /// <summary>
    /// The caller owns the returned engine and has to dispose it.
    /// </summary>
    private static (Engine Engine, FrameScript Input) NewEngine()
    {
        var engine = new Engine(new EngineLog(capture: true));
        var input = new FrameScript();
        engine.Input.Source = input;
        return (engine, input);
    }

    /// <summary>
    /// D together with RightArrow gives 1, not 2, so two keys for one direction do not add up. With
    /// Alt held the arrows count for nothing, but W still gives 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W }, false, 0f, 1f)]
    [InlineData(new[] { Key.A, Key.S }, false, -1f, -1f)]
    [InlineData(new[] { Key.RightArrow, Key.UpArrow }, false, 1f, 1f)]
    [InlineData(new[] { Key.D, Key.RightArrow }, false, 1f, 0f)]
    [InlineData(new[] { Key.RightArrow, Key.UpArrow }, true, 0f, 0f)]
    [InlineData(new[] { Key.W, Key.UpArrow }, true, 0f, 1f)]
    public void KeysHeldMoveOnTheAxesAndAltLeavesTheArrowsToTheGyroscope(Key[] keys, bool alt, float x, float y)
    {
        var (engine, input) = NewEngine();
        using var _ = engine;
        input.Next(w =>
        {
            foreach (var k in keys) w.KeyChange(k, true);
            if (alt) w.KeyChange(Key.LeftAlt, true);
        });
        engine.RunFrame(1f / 60f);
        // The second frame has no new events; it shows that a held key keeps its value and does
        // not grow from frame to frame.
        engine.RunFrame(1f / 60f);
        Assert.Equal(x, engine.Input.Virtual.GetAxisRaw("Horizontal"));
        Assert.Equal(y, engine.Input.Virtual.GetAxisRaw("Vertical"));
        input.Next(w => { foreach (var k in keys) w.KeyChange(k, false); });
        engine.RunFrame(1f / 60f);
        Assert.Equal(0f, engine.Input.Virtual.GetAxisRaw("Horizontal"));
        Assert.Equal(0f, engine.Input.Virtual.GetAxisRaw("Vertical"));
    }

    [Fact]
    public void ScriptedAxesAndKeysAddUpAndTheKeysShareLastsOneFrame()
    {
        var (engine, input) = NewEngine();
        using var _ = engine;
        input.Next(w => { w.VirtualAxis("Vertical", 0.5f); w.KeyChange(Key.W, true); });
        engine.RunFrame(1f / 60f);
        // 0.5 from the script plus 1 from W: the sum is not limited to 1.
        Assert.Equal(1.5f, engine.Input.Virtual.GetAxisRaw("Vertical"));
        input.Next(w => w.KeyChange(Key.W, false));
        engine.RunFrame(1f / 60f);
        // Only the key's share has gone; the scripted 0.5 was never reset and remains.
        Assert.Equal(0.5f, engine.Input.Virtual.GetAxisRaw("Vertical"));
    }

    [Fact]
    public void TheMouseLooksOnlyWhileTheRightButtonIsHeld()
    {
        var (engine, input) = NewEngine();
        using var _ = engine;
        // The four frames are a first position, a move without the button, a press with a move of
        // 20 px both ways, and a frame with the button held but the mouse still.
        input.Next(w => w.MouseMove(new Vector2(100, 100)));
        input.Next(w => w.MouseMove(new Vector2(130, 90)));
        input.Next(w => { w.MouseButton(1, true); w.MouseMove(new Vector2(150, 110)); });
        input.Next(_ => { });
        engine.RunFrame(1f / 60f);
        engine.RunFrame(1f / 60f);
        // The mouse moved 30 px in the second frame, but the right button was up, so the look axis
        // stays 0.
        Assert.Equal(0f, engine.Input.Virtual.GetAxisRaw("LookLeftRight"));
        engine.RunFrame(1f / 60f);
        // 150 - 130 and 110 - 90 are both 20 px, times 0.1.
        Assert.Equal(2f, engine.Input.Virtual.GetAxisRaw("LookLeftRight"), 4);
        Assert.Equal(2f, engine.Input.Virtual.GetAxisRaw("LookUpDown"), 4);
        engine.RunFrame(1f / 60f);
        // The button is still held; the axis is 0 because it carries this frame's movement only.
        Assert.Equal(0f, engine.Input.Virtual.GetAxisRaw("LookLeftRight"));
    }

    [Fact]
    public void SpaceIsJumpPressedForOneFrame()
    {
        var (engine, input) = NewEngine();
        using var _ = engine;
        input.Next(w => w.KeyChange(Key.Space, true));
        engine.RunFrame(1f / 60f);
        Assert.True(engine.Input.Virtual.GetButtonDown("Jump"));
        // No event arrives in this frame, so the press edge ends by itself while the button stays
        // held until the key is released.
        engine.RunFrame(1f / 60f);
        Assert.False(engine.Input.Virtual.GetButtonDown("Jump"));
        Assert.True(engine.Input.Virtual.GetButton("Jump"));
        input.Next(w => w.KeyChange(Key.Space, false));
        engine.RunFrame(1f / 60f);
        Assert.False(engine.Input.Virtual.GetButton("Jump"));
    }
}
