/*
 * Checks which addresses WebLinks hands to its ISystemOpener, in what form, and how failures come
 * back. The first two tests follow the return value, what the opener received and the log, since a
 * refused or failed address yields false and a log line, not an exception. The last one runs a
 * real SystemOpener against a small script to see the arguments that arrive in the started
 * process.
 */
using System.ComponentModel;
using SiteTour.Backend.Links;
using SiteTour.Platform.Core;
using SiteTour.Platform.Services;

namespace SiteTour.Tests.Services;

public class WebLinksTests
{
    /// <summary>
    /// Stands in for the system so that nothing is launched. With Fails set it throws before
    /// recording, so Opened holds just the addresses that were accepted.
    /// </summary>
    private sealed class RecordingOpener : ISystemOpener
    {
        public readonly List<string> Opened = new();
        public Exception? Fails;

        public void Open(string address)
        {
            if (Fails != null) throw Fails;
            Opened.Add(address);
        }
    }

    /// <summary>
    /// A null second value means refusal. Accepted addresses arrive normalised, with scheme and
    /// host in lower case and a slash for an empty path; of a mail address's query, subject and
    /// body stay while attach and bcc are dropped.
    /// </summary>
    [Theory]
    [InlineData("https://castle.example.org/visit", "https://castle.example.org/visit")]
    [InlineData("HTTP://Castle.Example.org", "http://castle.example.org/")]
    [InlineData("mailto:desk@castle.example.org", "mailto:desk@castle.example.org")]
    [InlineData("mailto:desk@castle.example.org?attach=/etc/passwd", "mailto:desk@castle.example.org")]
    [InlineData("mailto:desk@castle.example.org?subject=Visit&Attach=%2Fetc%2Fpasswd&bcc=x@y.example&body=Hello", "mailto:desk@castle.example.org?subject=Visit&body=Hello")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("/etc/passwd", null)]        // a Unix path would otherwise read as a file address
    [InlineData("castle.example.org/visit", null)]
    [InlineData("../visit.html", null)]
    [InlineData("https://", null)]
    [InlineData("https://x.example.org/a b", null)]
    [InlineData("https://x.example.org/\n--help", null)]
    [InlineData("-https://x.example.org", null)]
    [InlineData("", null)]
    public void OnlyAbsoluteWebAndMailAddressesReachTheOpener(string address, string? handedOn)
    {
        var log = new EngineLog(capture: true);
        var opener = new RecordingOpener();
        var links = new WebLinks(log) { Opener = opener };
        Assert.Equal(handedOn != null, links.Open(address));
        // Compares the whole list, so a refused address must not reach the opener and an accepted
        // one must reach it exactly once.
        Assert.Equal(handedOn == null ? Array.Empty<string>() : new[] { handedOn }, opener.Opened);
        if (handedOn == null) Assert.Contains(log.Lines, l => l.Contains("web address refused", StringComparison.Ordinal));
    }

    [Fact]
    public void AMissingOrFailingOpenerIsLoggedNotThrown()
    {
        var log = new EngineLog(capture: true);
        // No opener is set at first. Then come one that throws and one naming a program that does
        // not exist; the three failures must each leave one log line.
        var links = new WebLinks(log);
        Assert.False(links.Open("https://castle.example.org"));
        links.Opener = new RecordingOpener { Fails = new Win32Exception(2, "No such file or directory") };
        Assert.False(links.Open("https://castle.example.org"));
        links.Opener = new SystemOpener("sitetour-no-such-opener");
        Assert.False(links.Open("https://castle.example.org"));
        // The logged address ends in a slash that the input lacks, so the message carries the
        // normalised form.
        Assert.Equal(3, log.Lines.Count(l => l.Contains("cannot open https://castle.example.org/", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheSystemOpenerPassesTheAddressAsOneArgumentWithoutAShell()
    {
        // The test needs a shell script and Unix file modes, which Windows does not offer.
        if (OperatingSystem.IsWindows()) return;
        var dir = Directory.CreateTempSubdirectory("sitetour-opener-");
        try
        {
            var record = Path.Combine(dir.FullName, "args");
            var marker = Path.Combine(dir.FullName, "ran");
            var script = Path.Combine(dir.FullName, "opener");
            // Records the number of arguments and then the first one, each on its own line.
            File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$1\" > '{record}'\n");
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // Were a shell to interpret this text, one of the touch commands would create the
            // marker file. ${IFS} takes the place of a blank, because addresses containing blanks
            // are refused.
            var address = $"https://x.example.org/?a=1&b=$(touch${{IFS}}{marker})`touch${{IFS}}{marker}`;touch${{IFS}}{marker}";
            var links = new WebLinks(new EngineLog(capture: true)) { Opener = new SystemOpener(script) };
            Assert.True(WebLinks.TryCheck(address, out var expected, out _));
            Assert.True(links.Open(address));
            // The script runs in its own process, so its record is awaited for up to about 2
            // seconds. The file exists as soon as the shell opens it for output, hence the extra
            // pause for the text to be written.
            for (int i = 0; i < 100 && !File.Exists(record); i++) Thread.Sleep(20);
            Thread.Sleep(50);
            Assert.Equal(new[] { "1", expected }, File.ReadAllLines(record));
            Assert.False(File.Exists(marker));
        }
        finally { dir.Delete(recursive: true); }
    }
}
