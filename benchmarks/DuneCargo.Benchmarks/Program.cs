using System.Reflection;

// Each benchmark is a class named <Name>Benchmark with a static Run() (or Run(string[] args) for extra arguments).
// `dotnet run --project benchmarks/DuneCargo.Benchmarks -c Release -- NAME [args]` runs one; no name lists and runs all.

var benchmarks = typeof(Program).Assembly.GetTypes()
    .Where(t => t.Name.EndsWith("Benchmark", StringComparison.Ordinal) && t.Name.Length > "Benchmark".Length && FindRun(t) != null)
    .OrderBy(t => t.Name, StringComparer.Ordinal)
    .ToDictionary(t => t.Name[..^"Benchmark".Length], StringComparer.OrdinalIgnoreCase);

if (args.Length == 0)
{
    Console.WriteLine(benchmarks.Count == 0 ? "no benchmarks yet" : "benchmarks: " + string.Join(", ", benchmarks.Keys));
    int failed = 0;
    foreach (var (name, type) in benchmarks)
    {
        Console.WriteLine($"== {name}");
        if (Invoke(type, Array.Empty<string>()) != 0) failed++;
    }
    return failed == 0 ? 0 : 1;
}

if (args[0] is "--help" or "-h" or "--list")
{
    Console.WriteLine("usage: DuneCargo.Benchmarks [NAME [args...]]");
    Console.WriteLine("benchmarks: " + (benchmarks.Count == 0 ? "(none yet)" : string.Join(", ", benchmarks.Keys)));
    return 0;
}

if (!benchmarks.TryGetValue(args[0], out var chosen))
{
    Console.Error.WriteLine($"no benchmark named '{args[0]}'. Available: {(benchmarks.Count == 0 ? "(none yet)" : string.Join(", ", benchmarks.Keys))}");
    return 2;
}
return Invoke(chosen, args[1..]);

static MethodInfo? FindRun(Type t) =>
    t.GetMethod("Run", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static, Type.EmptyTypes)
    ?? t.GetMethod("Run", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static, new[] { typeof(string[]) });

static int Invoke(Type type, string[] rest)
{
    var run = FindRun(type)!;
    object?[] callArgs = run.GetParameters().Length == 0 ? Array.Empty<object?>() : new object?[] { rest };
    try
    {
        // A Run that returns an int reports its own exit code.
        return run.Invoke(null, callArgs) is int code ? code : 0;
    }
    catch (TargetInvocationException e) when (e.InnerException != null)
    {
        Console.Error.WriteLine($"{type.Name} failed: {e.InnerException}");
        return 1;
    }
}

partial class Program;
