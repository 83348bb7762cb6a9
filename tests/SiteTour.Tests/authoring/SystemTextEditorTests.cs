/*
 * Checks the start info SystemTextEditor builds from VISUAL and EDITOR, without starting any
 * program. The variables come from a lookup function passed in, so the machine's own settings play
 * no part.
 */
using SiteTour.Desktop.Hosting;

namespace SiteTour.Tests.Authoring;

/// <summary>The author's editor is started from an argument list: nothing in the variable or the file name reaches a shell.</summary>
public class SystemTextEditorTests
{
    /// <summary>
    /// VISUAL wins over EDITOR, and an empty value counts as unset. An editor not known by name
    /// gets the file without a line number.
    /// </summary>
    public static TheoryData<string?, string?, string, string[]> Editors => new()
    {
        { "code --wait", "vim", "code", new[] { "--wait", "--goto", "{file}:12" } },
        { null, "vim", "vim", new[] { "+12", "{file}" } },
        { "", "nano -w", "nano", new[] { "-w", "+12", "{file}" } },
        { null, "my-editor", "my-editor", new[] { "{file}" } },
        { null, null, OperatingSystem.IsMacOS() ? "open" : "xdg-open", new[] { "{file}" } },
    };

    [Theory]
    [MemberData(nameof(Editors))]
    public void TheEditorGetsTheFileAsOneArgumentAtItsLine(string? visual, string? editor, string program, string[] arguments)
    {
        // Spaces, a semicolon and $(x) would split or run in a shell; here they must arrive inside
        // one argument.
        var file = Path.Combine(Path.GetTempPath(), "a tour; rm -rf ~ $(x).tour.json");
        var start = new SystemTextEditor(name => name == "VISUAL" ? visual : name == "EDITOR" ? editor : null).StartInfo(file, 12);
        Assert.False(start.UseShellExecute);
        Assert.Equal(program, start.FileName);
        Assert.Equal(arguments.Select(a => a.Replace("{file}", Path.GetFullPath(file))), start.ArgumentList);
    }
}
