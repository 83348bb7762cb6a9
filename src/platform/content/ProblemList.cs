namespace SiteTour.Platform.Content;

/// <summary>
/// The problem lines of one scene read, at most <see cref="PackageBudget.MaxProblemsPerFile"/> for each file
/// they name; the rest of a file's lines are counted and listed as one "file: (and N more problems)" line,
/// after the kept ones.
/// </summary>
internal sealed class ProblemList : IReadOnlyList<string>
{
    private readonly List<string> _kept = new();
    private readonly Dictionary<string, int> _perFile = new(StringComparer.Ordinal);
    private readonly List<string> _overFiles = new();

    /// <summary>Keeps the line unless its file is at its limit; true when it was kept. <paramref name="firstLeftOut"/> tells the first line of a file left out.</summary>
    public bool Add(string line, out bool firstLeftOut)
    {
        // Content paths hold no ':', so the file is what comes before the first one.
        int colon = line.IndexOf(':');
        var file = colon < 0 ? "" : line[..colon];
        Reported++;
        _perFile.TryGetValue(file, out int count);
        _perFile[file] = count + 1;
        firstLeftOut = count == PackageBudget.MaxProblemsPerFile;
        if (count < PackageBudget.MaxProblemsPerFile)
        {
            _kept.Add(line);
            return true;
        }
        if (firstLeftOut) _overFiles.Add(file);
        return false;
    }

    public int Count => _kept.Count + _overFiles.Count;

    /// <summary>Every problem reported, kept or only counted.</summary>
    public int Reported { get; private set; }

    public string this[int index] => index < _kept.Count ? _kept[index] : More(_overFiles[index - _kept.Count]);

    private string More(string file) => $"{file}: (and {_perFile[file] - PackageBudget.MaxProblemsPerFile} more problems)";

    public IEnumerator<string> GetEnumerator()
    {
        for (int i = 0; i < Count; i++) yield return this[i];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
