using System.Reflection;

// Each benchmark is a class named <Name>Benchmark with a static Run: Run(), Run(string[] args), or Run with
// optional string parameters, which the extra arguments fill in order.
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
    t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)
        .Where(m => m.Name == "Run" && m.GetParameters().All(p =>
            p.ParameterType == typeof(string[]) || (p.ParameterType == typeof(string) && p.IsOptional)))
        .OrderBy(m => m.GetParameters().Length)
        .FirstOrDefault();

static int Invoke(Type type, string[] rest)
{
    var run = FindRun(type)!;
    var parameters = run.GetParameters();
    var callArgs = new object?[parameters.Length];
    int next = 0;
    for (int i = 0; i < parameters.Length; i++)
        callArgs[i] = parameters[i].ParameterType == typeof(string[])
            ? rest
            : next < rest.Length ? rest[next++] : parameters[i].DefaultValue;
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
