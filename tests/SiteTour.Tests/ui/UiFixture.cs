using System.Numerics;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;
using SiteTour.Platform.Input;
using SiteTour.Platform.UI;

namespace SiteTour.Tests.UI;

/// <summary>Scripted mouse input: each queued action writes one frame's events.</summary>
internal sealed class ScriptedMouse : IInputSource
{
    private readonly Queue<Action<InputFrameWriter>> _frames = new();

    public void Next(Action<InputFrameWriter> frame) => _frames.Enqueue(frame);

    public void Poll(InputFrameWriter frame, float gameTime)
    {
        if (_frames.Count > 0) _frames.Dequeue()(frame);
    }
}

/// <summary>Records the pointer moments a UI element receives.</summary>
public class PointerRecorder : Behaviour
{
    public readonly List<string> Moments = new();
    public bool? LastUpDragging;

    protected internal override void OnPointerDown(PointerEvent e) => Moments.Add("down");

    protected internal override void OnPointerUp(PointerEvent e)
    {
        Moments.Add("up");
        LastUpDragging = e.Dragging;
    }

    protected internal override void OnPointerClick(PointerEvent e) => Moments.Add("click");
}

/// <summary>
/// An engine with an 800 × 600 screen, one canvas authored for 800 × 600 (one unit = one pixel) and a
/// scripted mouse; frames are 1/60 s.
/// </summary>
internal sealed class UiFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    public UiFixture()
    {
        Engine = new Engine(new EngineLog(capture: true));
        Engine.Render.ScreenWidth = 800;
        Engine.Render.ScreenHeight = 600;
        Engine.Input.Source = Mouse;
        CanvasObject = Engine.CreateObject("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
    }

    public Engine Engine { get; }
    public ScriptedMouse Mouse { get; } = new();
    public SceneObject CanvasObject { get; }
    public Canvas Canvas { get; }
    public UiSystem Ui => Engine.Ui;

    /// <summary>A child element with point anchors at the parent's lower-left corner, placed by its lower-left corner.</summary>
    public RectTransform Box(string name, SceneObject? parent, float x, float y, float w, float h, bool image = true)
    {
        var o = Engine.CreateObject(name, parent ?? CanvasObject);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        if (image) o.AddComponent<Image>();
        return rt;
    }

    public void Run(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.RunFrame(Frame);
    }

    public void Down(Vector2 p)
    {
        Mouse.Next(w => { w.MouseMove(p); w.MouseButton(0, true); });
        Run();
    }

    public void MoveTo(Vector2 p)
    {
        Mouse.Next(w => w.MouseMove(p));
        Run();
    }

    public void Up(Vector2 p)
    {
        Mouse.Next(w => { w.MouseMove(p); w.MouseButton(0, false); });
        Run();
    }

    /// <summary>Press at from, move in steps to to, release there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        Down(from);
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Up(to);
    }

    public void Dispose() => Engine.Dispose();
}
