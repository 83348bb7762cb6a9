using System.Diagnostics;
using SiteTour.App.Authoring;
using SiteTour.Backend.Audio;
using SiteTour.Backend.Input;
using SiteTour.Backend.Rendering;
using SiteTour.Backend.Speech;
using SiteTour.Backend.Window;
using SiteTour.Desktop.Cli;
using SiteTour.Desktop.Kiosk;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;
using SiteTour.Platform.Input;

namespace SiteTour.Desktop.Hosting;

/// <summary>Runs the engine in the window: one engine frame per shown frame, paced at the display rate.</summary>
public static class WindowHost
{
    /// <summary>Runs until the frame count, the window's close, the content's quit or the system's signal; in kiosk mode (<paramref name="kiosk"/> given) only the operator's PIN or the system ends it.</summary>
    public static int Run(Engine engine, Options options, RunSettings? kiosk = null, Action? frameShown = null, TerminationSignal? termination = null)
    {
        using var window = new GameWindow(options.Width, options.Height, options.Fullscreen, engine.Log.Warning);
        using var renderer = RaylibRenderer.ForWindow(engine.Log, options.Picture);
        engine.Renderer = renderer;
        // A scene change makes the next scene a slice at a time while the loader turns; a fixed frame time
        // asks for a repeatable run, where a load takes the one frame it takes headless.
        if (options.EffectiveFixedDeltaTime == null) engine.Scenes.BuildSliceSeconds = SceneManager.WindowBuildSliceSeconds;
        // Layout measures with the font that draws the text.
        engine.Ui.FontMetrics = renderer.Fonts;
        engine.Clipboard = new RaylibClipboard();
        using var reload = options.Watch ? new LiveReload(engine, options.ContentDir!, options.LogFile) : null;
        // Writing the tour file from the window needs the reload that shows the change.
        if (reload != null && engine.FindAll<PoseFinder>().FirstOrDefault() is { } finder)
            finder.EditWith(new TourEditor(engine, options.ContentDir!, reload.ReloadNow, new SystemTextEditor()));
        using var input = new RaylibInput();
        using var audio = new RaylibAudioOutput();
        engine.Media.AudioOutput = audio;
        using var speech = SpeechProgram.TryCreate(engine.Log);
        engine.ScreenReader.Speech = speech;
        var frameRate = options.ShowFps ? new FrameRateReadout(renderer.Fonts) : null;
        using var kioskSession = kiosk != null ? new KioskSession(engine, kiosk, window, input, renderer.Fonts) : null;
        bool closeIgnored = false;
        var pendingShots = new List<string>();
        if (engine.Input.Source is ScriptedInput script) script.ScreenshotRequested += pendingShots.Add;
        else engine.Input.Source = input;
        // A replayed script replaces the window's input: nothing is captured, so nothing piles up unread.
        Action afterPoll = engine.Input.Source == input ? input.Capture : static () => { };
        var pacer = new FramePacer(FramePacer.DisplayRate(), afterPoll);
        pacer.BeginFrame();
        bool screenshotSaved = false, scriptShotFailed = false;
        long frames = 0;
        FrameLoop.Run(options.Frames, lastCounted =>
        {
            frames++;
            float measured = pacer.BeginFrame();
            long workStart = Stopwatch.GetTimestamp();
            // Captured between frames like every key, so a quick press is not missed.
            if (input.TakeFullscreenToggle() && kioskSession == null) window.ToggleFullscreen();
            window.TrackSize();
            engine.Render.ScreenWidth = window.Width;
            engine.Render.ScreenHeight = window.Height;

            window.BeginFrame();
            if (kioskSession?.BeforeFrame() ?? true)
            {
                reload?.Poll();
                engine.RunFrame(options.EffectiveFixedDeltaTime ?? measured);
                // Once nothing can be shown, the page says why for as long as the window stays open.
                if (engine.Failure != null) ErrorPage.Draw(renderer.Fonts, engine.Failure, window.Width, window.Height);
                kioskSession?.AfterFrame(window.Width, window.Height);
                frameRate?.Draw(window.Width);
            }
            else kioskSession!.DrawPad(window.Width, window.Height);
            frameShown?.Invoke();
            foreach (var shot in pendingShots) scriptShotFailed |= !SaveScreenshot(engine, shot);
            pendingShots.Clear();
            if (kioskSession != null && window.CloseRequested && !closeIgnored)
            {
                closeIgnored = true;
                engine.Log.Info("kiosk: the window was asked to close; kiosk mode ignores that");
            }
            // A kiosk ends only by the operator's PIN (or a counted run): no key, window close or content quit.
            bool last = (kioskSession != null ? kioskSession.ExitRequested : window.CloseRequested || engine.QuitRequested)
                || lastCounted || termination?.Requested == true;
            if (last && options.Screenshot != null)
                screenshotSaved = options.PanoramaAt is { } at ? SavePanorama(engine, renderer, at, options.Screenshot) : SaveScreenshot(engine, options.Screenshot);
            window.EndFrame();
            double workSeconds = Stopwatch.GetElapsedTime(workStart).TotalSeconds;
            renderer.FrameShown(workSeconds);
            frameRate?.FrameShown(workSeconds);
            if (last) return false;
            pacer.WaitForNextFrame();
            return true;
        });
        RunSummary.Write(engine, frames);
        return engine.Failure != null || scriptShotFailed || (options.Screenshot != null && !screenshotSaved) ? 1 : 0;
    }

    private static bool SavePanorama(Engine engine, RaylibRenderer renderer, System.Numerics.Vector3 at, string path) =>
        Save(engine, "panorama", path, () =>
        {
            var pixels = renderer.CapturePanorama(engine, at);
            PanoramaCapture.SavePng(pixels, PanoramaCapture.Width, PanoramaCapture.Height, Path.GetFullPath(path));
        });

    private static bool SaveScreenshot(Engine engine, string path) => Save(engine, "screenshot", path, () => Screenshot.SaveWindow(path));

    /// <summary>Writes a picture of the window; a path that cannot be written is one error line, not a crash.</summary>
    private static bool Save(Engine engine, string what, string path, Action write)
    {
        try { write(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            engine.Log.Error($"could not save the {what} '{path}': {ex.Message}");
            return false;
        }
        engine.Log.Info($"{what} saved: {Path.GetFullPath(path)}");
        return true;
    }
}
