namespace SiteTour.Desktop.Hosting;

/// <summary>The validate command: lists every problem of a content package, one per line.</summary>
public static class ValidateCommand
{
    /// <summary>Exit status 1 when problems were found, 0 after printing "content OK".</summary>
    public static int Run(string contentDir)
    {
        var problems = ContentBinding.Validate(contentDir);
        foreach (var p in problems) Console.Out.WriteLine(p);
        if (problems.Count > 0)
        {
            Console.Error.WriteLine($"sitetour: {problems.Count} problem{(problems.Count == 1 ? "" : "s")} in {contentDir}");
            return 1;
        }
        Console.Out.WriteLine("content OK");
        return 0;
    }
}
