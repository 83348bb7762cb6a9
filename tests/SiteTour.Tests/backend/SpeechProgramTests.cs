/*
 * Runs SpeechProgram against a fake shell script named espeak-ng in a temporary folder handed to
 * TryCreate, so no real speech program is needed. The script records its arguments and standard
 * input in files, which the test reads back. It then lingers, which shows that Speak does not wait
 * for it.
 */
using System.Diagnostics;
using SiteTour.Backend.Speech;
using SiteTour.Platform.Core;
using SiteTour.Tests.Render;

namespace SiteTour.Tests.Backend;

public class SpeechProgramTests
{
    /// <summary>A stand-in speech program that writes its arguments and the text it was given, then takes its time.</summary>
    private static string FakeProgram(TempFolder folder, string record, double seconds)
    {
        var path = Path.Combine(folder.Path, "espeak-ng");
        // Arguments are written one to a line so that they can be compared as an array; cat
        // returns only when standard input is closed.
        File.WriteAllText(path, $"#!/bin/sh\nprintf '%s\\n' \"$@\" > {record}.args\ncat > {record}.text\nsleep {seconds}\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    /// <summary>
    /// Polls for about five seconds, 100 times 50 ms, because the script runs in another process.
    /// </summary>
    private static bool Eventually(Func<bool> condition)
    {
        for (int i = 0; i < 100 && !condition(); i++) Thread.Sleep(50);
        return condition();
    }

    [Fact]
    public void TextGoesInOnStandardInputSoNothingInItIsAnOptionAndSpeakingNeverWaits()
    {
        if (OperatingSystem.IsWindows()) return;
        using var folder = new TempFolder();
        var record = Path.Combine(folder.Path, "said");
        FakeProgram(folder, record, seconds: 5);
        var log = new EngineLog(capture: true);
        using var speech = SpeechProgram.TryCreate(log, folder.Path)!;

        var sw = Stopwatch.StartNew();
        speech.Speak("first, cut off", "en");
        speech.Speak("--stdout; rm -rf / $(reboot) `id`", "de");
        Assert.True(sw.ElapsedMilliseconds < 100, $"speaking took {sw.ElapsedMilliseconds} ms");

        // Both calls record into the same files, so the wait is for the start of the second text.
        // Its option and shell characters must arrive unchanged.
        Assert.True(Eventually(() => File.Exists(record + ".text") && File.ReadAllText(record + ".text").StartsWith("--stdout")));
        Assert.Equal("--stdout; rm -rf / $(reboot) `id`", File.ReadAllText(record + ".text"));
        Assert.Equal(new[] { "-v", "de", "--stdin" }, File.ReadAllLines(record + ".args"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void WithoutTheProgramThereIsOneLineAndNoSpeech()
    {
        using var folder = new TempFolder();
        var log = new EngineLog(capture: true);
        Assert.Null(SpeechProgram.TryCreate(log, folder.Path));
        Assert.Equal(new[] { "screen reader: espeak-ng is not installed; the focus is shown without speech" }, log.Lines);
    }
}
