using System.Diagnostics;
using SiteTour.Desktop.Cli;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;

namespace SiteTour.Desktop.Hosting;

/// <summary>Runs the engine without a window: null renderer, fixed frame time, paced to real time only when the run has no frame count.</summary>
public static class HeadlessHost
{
    public static int Run(Engine engine, Options options, Action? frameShown = null, TerminationSignal? termination = null)
    {
        float dt = options.EffectiveFixedDeltaTime ?? Options.HeadlessFrameTime;
        var clock = Stopwatch.StartNew();
        long frames = 0;
        FrameLoop.Run(options.Frames, _ =>
        {
            engine.RunFrame(dt);
            frames++;
            frameShown?.Invoke();
            // Nothing can be shown: the engine has said why on standard error.
            if (engine.QuitRequested || engine.Failure != null || termination?.Requested == true) return false;
            // An open-ended run behaves like the real program over time; a counted one runs flat out.
            if (options.Frames == null)
            {
                var wait = TimeSpan.FromSeconds(frames * (double)dt) - clock.Elapsed;
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            }
            return true;
        });
        RunSummary.Write(engine, frames);
        return engine.Failure != null ? 1 : 0;
    }
}
