using System.Numerics;
using SiteTour.App.I18n;
using SiteTour.App.Tour;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Content;
using SiteTour.Platform.Core;
using SiteTour.Platform.Input;
using SiteTour.Platform.Services;
using SiteTour.Platform.UI;
using SiteTour.Tests.Tools;

namespace SiteTour.Tests.Visitor;

/// <summary>
/// A visitor at the demo package, headless: started from the boot scene in a language, then sent to a
/// scene. It taps what it sees by the pointer (an element's centre, as a hand would), presses keys and
/// turns the wheel, one frame's input at a time, and hears what the screen reader says.
/// </summary>
internal sealed class Visitor : IDisposable, IInputSource, ISpeechOutput
{
    public const float Frame = 1f / 60f;
    private readonly Queue<Action<InputFrameWriter>> _frames = new();
    private readonly List<string> _spoken = new();
    private readonly ContentPackage _package;
    private Vector2 _pointer = new(5, 5);

    public Visitor(int width, int height, int language)
    {
        Engine = new Engine(new EngineLog(capture: true));
        Engine.Types.Register(SiteTour.App.AppTypes.Assembly);
        Engine.Render.ScreenWidth = width;
        Engine.Render.ScreenHeight = height;
        Engine.Input.Source = this;
        Engine.ScreenReader.Speech = this;
        _package = ContentPackage.Open(Engine.Resources, GeneratedContent.ContentRoot);
        StartLanguage.Choose(Engine, language);
        Engine.Scenes.Load(0);
        Wait(0.5f);
        Language = language;
    }

    public Engine Engine { get; }
    public int Language { get; }
    public int Width => Engine.Render.ScreenWidth;
    public int Height => Engine.Render.ScreenHeight;

    /// <summary>Everything spoken since the last <see cref="TakeSpoken"/>.</summary>
    public IReadOnlyList<string> Spoken => _spoken;

    public List<string> TakeSpoken()
    {
        var said = _spoken.ToList();
        _spoken.Clear();
        return said;
    }

    /// <summary>Goes straight to the package's scene whose file ends with <paramref name="file"/> and lets it settle.</summary>
    public void Open(string file, float settle = 1.5f)
    {
        int index = _package.ScenePaths.ToList().FindIndex(p => p.EndsWith(file, StringComparison.Ordinal));
        Assert.True(index >= 0, $"no scene {file} in the demo package");
        Engine.Scenes.Load(index);
        Wait(settle);
        Assert.Equal(index, Engine.Scenes.CurrentBuildIndex);
    }

    public void Wait(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) Engine.RunFrame(Frame);
    }

    /// <summary>Taps the element (path or name) at its centre with the mouse, then waits.</summary>
    public void Tap(string element, float wait = 0.6f)
    {
        var target = Engine.Find(element);
        Assert.True(target?.GetComponent<RectTransform>() != null, $"nothing called {element} to tap");
        Click(target!.GetComponent<RectTransform>()!.ScreenCenter, wait);
    }

    public void Click(Vector2 at, float wait = 0.6f)
    {
        _pointer = at;
        _frames.Enqueue(w => { w.MouseMove(at); w.MouseButton(0, true); });
        _frames.Enqueue(w => w.MouseButton(0, false));
        Wait(wait);
    }

    /// <summary>Taps a scene object where the main camera shows it.</summary>
    public void TapObject(string name, float wait = 0.6f)
    {
        var at = ScriptTargets.Locate(Engine, name);
        Assert.True(at != null, $"{name} is not on screen to tap");
        Click(at!.Value, wait);
    }

    public void Press(Key key, float wait = 0.4f)
    {
        _frames.Enqueue(w => w.KeyChange(key, true));
        _frames.Enqueue(w => w.KeyChange(key, false));
        Wait(wait);
    }

    /// <summary>Holds keys down together for a while.</summary>
    public void Hold(float seconds, params Key[] keys)
    {
        _frames.Enqueue(w => { foreach (var k in keys) w.KeyChange(k, true); });
        Wait(seconds);
        _frames.Enqueue(w => { foreach (var k in keys) w.KeyChange(k, false); });
        Wait(0.3f);
    }

    /// <summary>Turns the wheel over a point by some notches (positive zooms in).</summary>
    public void Wheel(Vector2 at, float notches, float wait = 0.5f)
    {
        _pointer = at;
        _frames.Enqueue(w => w.MouseMove(at));
        _frames.Enqueue(w => w.Wheel(notches));
        Wait(wait);
    }

    /// <summary>Moves the mouse away to a corner, so no hover tint stays on what was tapped.</summary>
    public void Rest() => Wheel(new Vector2(2, 2), 0f, 0.1f);

    public Vector2 CentreOf(string element) => Engine.Find(element)!.GetComponent<RectTransform>()!.ScreenCenter;

    public bool Shows(string element) => Engine.Find(element) is { ActiveInHierarchy: true } o
        && CanvasGroup.Combined(o).Alpha > 0.5f;

    void IInputSource.Poll(InputFrameWriter frame, float gameTime)
    {
        if (_frames.Count > 0) _frames.Dequeue()(frame);
    }

    void ISpeechOutput.Speak(string text, string? voice) => _spoken.Add(text);

    public void Dispose()
    {
        Engine.Dispose();
    }
}
