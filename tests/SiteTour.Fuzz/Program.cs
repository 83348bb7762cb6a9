using System.Globalization;
using SiteTour.Fuzz;

// Fuzzes every reader of a content package with mutated copies of the demo's files.
// Usage: dotnet run -c Release --project tests/SiteTour.Fuzz -- [--inputs N] [--seed S] [--reader NAME]...
//        [--time-ms MS] [--memory-mb MB] [--keep DIR]
int inputs = 20000, seed = 1;
var budget = FuzzBudget.Default;
string? keep = null;
var chosen = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--inputs": inputs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--reader": chosen.Add(Next()); break;
        case "--time-ms": budget = budget with { Time = TimeSpan.FromMilliseconds(int.Parse(Next(), CultureInfo.InvariantCulture)) }; break;
        case "--memory-mb": budget = budget with { Bytes = long.Parse(Next(), CultureInfo.InvariantCulture) << 20 }; break;
        case "--keep": keep = Next(); break;
        default:
            Console.Error.WriteLine($"sitetour-fuzz: unknown option '{args[i]}'; readers: {string.Join(", ", FuzzReader.All.Select(r => r.Name))}");
            return 2;
    }
}
var readers = chosen.Count == 0 ? FuzzReader.All : FuzzReader.All.Where(r => chosen.Contains(r.Name)).ToList();

using var sandbox = new Sandbox(RepositoryRoot.Find());
Console.WriteLine($"seed {seed}, {inputs} inputs a reader, budget {budget.Time.TotalMilliseconds:0} ms and {budget.Bytes >> 20} MB an input");
Console.WriteLine($"{"reader",-14} {"inputs",7} {"accepted",9} {"refused",8} {"crashed",8} {"slow",5} {"big",5} {"slowest ms",11} {"most MB",8}");
// Readers log refusals as engine errors, which also go to standard error; the table is the report.
Console.SetError(TextWriter.Null);
bool sound = true;
foreach (var reader in readers)
{
    var r = FuzzPass.Run(reader, sandbox, inputs, seed, budget, keep);
    Console.WriteLine($"{r.Reader,-14} {r.Inputs,7} {r.Accepted,9} {r.Refused,8} {r.Crashed,8} {r.OverTime,5} {r.OverMemory,5} {r.SlowestMs,11:0.0} {r.MostBytes / 1048576.0,8:0.0}");
    foreach (var f in r.Failures.Take(20)) Console.WriteLine("  " + f);
    sound &= r.Failures.Count == 0;
}
return sound ? 0 : 1;
