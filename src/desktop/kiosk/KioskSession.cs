using SiteTour.Backend.Input;
using SiteTour.Backend.Kiosk;
using SiteTour.Backend.Rendering;
using SiteTour.Backend.Window;
using SiteTour.Platform.Engine;

namespace SiteTour.Desktop.Kiosk;

/// <summary>
/// A window run in kiosk mode: the window fills the display without a frame, the pointer hides while
/// fingers are used, the screen saver is held off, closing the window does nothing, and a hang ends the
/// process (<see cref="HangWatchdog"/>). The operator's gesture (<see cref="OperatorGesture"/>) opens a
/// PIN pad over the paused tour; the right PIN ends the run.
/// </summary>
public sealed class KioskSession : IDisposable
{
    /// <summary>The exit status of a hung kiosk, so a supervisor sees a failure.</summary>
    public const int HangExitStatus = 3;

    private readonly Engine _engine;
    private readonly RaylibInput _input;
    private readonly FontLibrary _fonts;
    private readonly PointerVisibility _pointer = new();
    private readonly ScreenSaverInhibitor _screenSaver;
    private readonly HangWatchdog _watchdog;
    private readonly OperatorGesture _gesture = new();
    private readonly PinPad _pad = new();
    private readonly List<PinKey> _keys = new();
    private readonly PinEntry _pin;
    private readonly double _start = Environment.TickCount64 / 1000.0;

    public KioskSession(Engine engine, RunSettings settings, GameWindow window, RaylibInput input, FontLibrary fonts, TimeSpan? hangTimeout = null)
    {
        _engine = engine;
        _input = input;
        _fonts = fonts;
        _pin = new PinEntry(settings.OperatorPinHash);
        window.EnterKiosk();
        _screenSaver = ScreenSaverInhibitor.Start(engine.Log.Info);
        _watchdog = new HangWatchdog(hangTimeout ?? HangWatchdog.DefaultTimeout, OnHang);
        engine.Log.Info($"kiosk: on{(settings.OperatorPinHash == null ? "; no operator PIN is set, so only stopping the service ends it" : "; the operator leaves with a long press top left, then top right, and the PIN")}");
    }

    public bool PadOpen { get; private set; }

    /// <summary>True once the operator gave the right PIN.</summary>
    public bool ExitRequested { get; private set; }

    private double Now => Environment.TickCount64 / 1000.0 - _start;

    /// <summary>Call at the start of every shown frame; false while the PIN pad is open (the tour then is paused and draws nothing).</summary>
    public bool BeforeFrame()
    {
        _watchdog.Beat();
        _screenSaver.Tick();
        if (!PadOpen) return true;
        // What is typed on the pad is for the pad alone.
        _keys.Clear();
        _pad.Read(_input, _keys);
        foreach (var key in _keys)
        {
            var outcome = _pin.Press(Now, KeyChar(key));
            if (outcome == PinEntry.Outcome.Typing) continue;
            if (outcome == PinEntry.Outcome.Accepted)
            {
                _engine.Log.Info("kiosk: the operator left kiosk mode");
                ExitRequested = true;
            }
            PadOpen = false;
            return false;
        }
        if (_pin.TimedOut(Now)) PadOpen = false;
        return false;
    }

    /// <summary>Call after the engine's frame: watches for the operator's gesture and for fingers.</summary>
    public void AfterFrame(int width, int height)
    {
        _pointer.Update(_input.FingersDown);
        var input = _engine.Input;
        bool touching = input.TouchCount > 0;
        bool pressed = touching || input.GetMouseButton(0);
        var point = touching ? input.GetTouch(0).Position : input.MousePosition;
        if (!_gesture.Update(Now, pressed, point, width, height)) return;
        PadOpen = true;
        _pin.Open(Now);
        _engine.Log.Info("kiosk: the operator gesture opened the PIN pad");
    }

    public void DrawPad(int width, int height) => PinPad.Draw(_fonts, _pin.DigitsEntered, _pin.Message, width, height);

    private static char KeyChar(PinKey key) => key switch
    {
        >= PinKey.Digit0 and <= PinKey.Digit9 => (char)('0' + (key - PinKey.Digit0)),
        PinKey.Back => 'b',
        PinKey.Enter => 'e',
        _ => 'c',
    };

    private void OnHang(TimeSpan silent)
    {
        string line = $"kiosk: no frame for {silent.TotalSeconds:0} s, the program hangs; ending it (status {HangExitStatus}) so that it is started again";
        Console.Error.WriteLine("error: " + line);
        // The frame thread may hold the log; the line above is already on standard error (the journal).
        Task.Run(() => _engine.Log.Error(line)).Wait(TimeSpan.FromSeconds(1));
        Environment.Exit(HangExitStatus);
    }

    public void Dispose()
    {
        _watchdog.Dispose();
        _screenSaver.Dispose();
    }
}
