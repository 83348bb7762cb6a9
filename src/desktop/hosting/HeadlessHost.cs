using System.Diagnostics;
using SiteTour.Desktop.Cli;
using SiteTour.Platform;
using SiteTour.Platform.Core;

namespace SiteTour.Desktop.Hosting;

/// <summary>Runs the engine without a window: null renderer, fixed frame time, paced to real time only when the run has no frame count.</summary>
public static class HeadlessHost
{
    public static int Run(Engine engine, Options options)
    {
        float dt = options.EffectiveFixedDeltaTime ?? Options.HeadlessFrameTime;
        var clock = Stopwatch.StartNew();
        for (long frame = 0; options.Frames is not int n || frame < n; frame++)
        {
            engine.RunFrame(dt);
            if (engine.QuitRequested) break;
            // An open-ended run behaves like the real program over time; a counted one runs flat out.
            if (options.Frames == null)
            {
                var due = TimeSpan.FromSeconds((frame + 1) * (double)dt);
                var wait = due - clock.Elapsed;
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            }
        }
        return 0;
    }
}
