using System.Diagnostics;
using SiteTour.Backend.Audio;
using SiteTour.Backend.Input;
using SiteTour.Backend.Rendering;
using SiteTour.Backend.Speech;
using SiteTour.Backend.Window;
using SiteTour.Desktop.Cli;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;
using SiteTour.Platform.Input;

namespace SiteTour.Desktop.Hosting;

/// <summary>Runs the engine in the window: one engine frame per shown frame, paced at the display rate.</summary>
public static class WindowHost
{
    public static int Run(Engine engine, Options options)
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
        using var input = new RaylibInput();
        using var audio = new RaylibAudioOutput();
        engine.Media.AudioOutput = audio;
        using var speech = SpeechProgram.TryCreate(engine.Log);
        engine.ScreenReader.Speech = speech;
        var pendingShots = new List<string>();
        if (engine.Input.Source is ScriptedInput script) script.ScreenshotRequested += pendingShots.Add;
        else engine.Input.Source = input;
        // A replayed script replaces the window's input: nothing is captured, so nothing piles up unread.
        Action afterPoll = engine.Input.Source == input ? input.Capture : static () => { };
        var pacer = new FramePacer(FramePacer.DisplayRate(), afterPoll);
        pacer.BeginFrame();
        bool screenshotSaved = false;
        long frames = 0;
        FrameLoop.Run(options.Frames, lastCounted =>
        {
            frames++;
            float measured = pacer.BeginFrame();
            long workStart = Stopwatch.GetTimestamp();
            // Captured between frames like every key, so a quick press is not missed.
            if (input.TakeFullscreenToggle()) window.ToggleFullscreen();
            window.TrackSize();
            engine.Render.ScreenWidth = window.Width;
            engine.Render.ScreenHeight = window.Height;

            window.BeginFrame();
            reload?.Poll();
            engine.RunFrame(options.EffectiveFixedDeltaTime ?? measured);
            // Once nothing can be shown, the page says why for as long as the window stays open.
            if (engine.Failure != null) ErrorPage.Draw(renderer.Fonts, engine.Failure, window.Width, window.Height);
            foreach (var shot in pendingShots) SaveScreenshot(engine, shot);
            pendingShots.Clear();
            bool last = window.CloseRequested || engine.QuitRequested || lastCounted;
            if (last && options.Screenshot != null)
                screenshotSaved = options.PanoramaAt is { } at ? SavePanorama(engine, renderer, at, options.Screenshot) : SaveScreenshot(engine, options.Screenshot);
            window.EndFrame();
            renderer.FrameShown(Stopwatch.GetElapsedTime(workStart).TotalSeconds);
            if (last) return false;
            pacer.WaitForNextFrame();
            return true;
        });
        RunSummary.Write(engine, frames);
        return engine.Failure != null || (options.Screenshot != null && !screenshotSaved) ? 1 : 0;
    }

    private static bool SavePanorama(Engine engine, RaylibRenderer renderer, System.Numerics.Vector3 at, string path)
    {
        bool ok;
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var pixels = renderer.CapturePanorama(engine, at);
            ok = PanoramaCapture.SavePng(pixels, PanoramaCapture.Width, PanoramaCapture.Height, full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            engine.Log.Error($"could not save the panorama '{path}': {ex.Message}");
            return false;
        }
        if (ok) engine.Log.Info($"panorama saved: {Path.GetFullPath(path)}");
        else engine.Log.Error($"could not save the panorama '{path}'");
        return ok;
    }

    private static bool SaveScreenshot(Engine engine, string path)
    {
        bool ok;
        try { ok = Screenshot.SaveWindow(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            engine.Log.Error($"could not save the screenshot '{path}': {ex.Message}");
            return false;
        }
        if (ok) engine.Log.Info($"screenshot saved: {Path.GetFullPath(path)}");
        else engine.Log.Error($"could not save the screenshot '{path}'");
        return ok;
    }
}
