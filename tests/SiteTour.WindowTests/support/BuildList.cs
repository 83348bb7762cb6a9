using System.Text.Json;

namespace SiteTour.WindowTests.Support;

/// <summary>Reads the demo package's build list, so tests start scenes by file rather than by a fixed index.</summary>
public static class BuildList
{
    public static int IndexOf(string scenePath)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Sitetour.DemoContent, "build.json")));
        var scenes = doc.RootElement.GetProperty("scenes").EnumerateArray().Select(e => e.GetString()).ToList();
        int index = scenes.IndexOf(scenePath);
        if (index < 0) throw new InvalidOperationException($"{scenePath} is not in the demo build list");
        return index;
    }
}
