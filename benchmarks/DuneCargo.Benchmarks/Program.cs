/*
 * Finds the benchmarks in this assembly by reflection and runs one or all of them, so a new class
 * needs no registration here. The top-level code builds a table from name to type and acts on the
 * first argument. Invoke then takes the method FindRun picks, has Convert turn each text into its
 * parameter's type, and makes the call. Exit code 2 means a wrong name or argument and 1 a run
 * that threw; a single benchmark's own int is passed through, while running all turns any non-zero
 * code into 1.
 */
using System.Globalization;
using System.Reflection;

// Each benchmark is a class named <Name>Benchmark with a static Run: Run(), Run(string[] args), or Run whose
// parameters are all optional and of a simple type (string, bool, a number, an enum); the extra arguments fill
// them in order and the rest keep their defaults.
// `dotnet run --project benchmarks/DuneCargo.Benchmarks -c Release -- NAME [args]` runs one; no name lists and runs all.

var benchmarks = typeof(Program).Assembly.GetTypes()
    .Where(t => t.Name.EndsWith("Benchmark", StringComparison.Ordinal) && t.Name.Length > "Benchmark".Length && FindRun(t) != null)
    .OrderBy(t => t.Name, StringComparer.Ordinal)
    .ToDictionary(t => t.Name[..^"Benchmark".Length], StringComparer.OrdinalIgnoreCase);
string available = benchmarks.Count == 0 ? "(none yet)" : string.Join(", ", benchmarks.Keys);

if (args.Length == 0)
{
    Console.WriteLine("benchmarks: " + available);
    var failures = new List<string>();
    // A failing benchmark does not stop the rest, because Invoke turns an exception from Run into
    // a code; the names are gathered for the end.
    foreach (var (name, type) in benchmarks)
    {
        Console.WriteLine($"== {name}");
        if (Invoke(type, Array.Empty<string>()) != 0) failures.Add(name);
    }
    if (failures.Count > 0) Console.Error.WriteLine("failed: " + string.Join(", ", failures));
    return failures.Count == 0 ? 0 : 1;
}

if (args[0] is "--help" or "-h" or "--list")
{
    Console.WriteLine("usage: DuneCargo.Benchmarks [NAME [args...]]");
    foreach (var (name, type) in benchmarks) Console.WriteLine($"  {name}{Signature(FindRun(type)!)}");
    return 0;
}

if (!benchmarks.TryGetValue(args[0], out var chosen))
{
    Console.Error.WriteLine($"No benchmark named '{args[0]}'. Available: {available}");
    return 2;
}
return Invoke(chosen, args[1..]);

static bool IsSimple(Type t)
{
    // Nullable types count as the type they wrap. Decimal is named separately because IsPrimitive
    // is false for it, and char and the pointer-sized integers are primitives shut out by hand.
    t = Nullable.GetUnderlyingType(t) ?? t;
    return t == typeof(string) || t == typeof(bool) || t.IsEnum || t.IsPrimitive && t != typeof(char) && t != typeof(IntPtr) && t != typeof(UIntPtr)
        || t == typeof(decimal);
}

// Of several fitting overloads the one with the fewest parameters wins. Types for which this gives
// null never enter the table, which is why later callers may use the ! operator.
static MethodInfo? FindRun(Type t) =>
    t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)
        .Where(m => m.Name == "Run" && m.GetParameters().All(p =>
            p.ParameterType == typeof(string[]) || (IsSimple(p.ParameterType) && p.IsOptional)))
        .OrderBy(m => m.GetParameters().Length)
        .FirstOrDefault();

// Starts with a space, or is empty, so it can follow a name directly: Frame gives " [mode=Loop]
// [seconds=40] [graphicLevel=-1]".
static string Signature(MethodInfo run)
{
    var ps = run.GetParameters();
    if (ps.Length == 0) return "";
    return " " + string.Join(" ", ps.Select(p => p.ParameterType == typeof(string[])
        ? "[args...]"
        : p.DefaultValue == null ? $"[{p.Name}]"
        : $"[{p.Name}={(p.DefaultValue is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : p.DefaultValue)}]"));
}

// Reads one argument as the parameter's type; null with an error text when it does not fit.
static object? Convert(string text, ParameterInfo p, out string? error)
{
    error = null;
    var t = Nullable.GetUnderlyingType(p.ParameterType) ?? p.ParameterType;
    try
    {
        if (t == typeof(string)) return text;
        if (t.IsEnum)
        {
            // TryParse also accepts any number that fits the enum, so IsDefined is needed to
            // refuse one that matches no member: for Mode, "1" gives Window and "7" is an error.
            if (Enum.TryParse(t, text, ignoreCase: true, out var e) && Enum.IsDefined(t, e!)) return e;
            error = $"{p.Name} must be one of {string.Join(", ", Enum.GetNames(t))}, not '{text}'";
            return null;
        }
        if (t == typeof(bool) && bool.TryParse(text, out bool b)) return b;
        // The invariant culture makes "0.5" read the same on every machine.
        if (t != typeof(bool)) return System.Convert.ChangeType(text, t, CultureInfo.InvariantCulture);
    }
    catch (Exception ex) when (ex is FormatException or OverflowException) { }
    // Reached when a bool did not parse or ChangeType threw: "2.5" for an int ends here as "must
    // be a whole number".
    string kind = t == typeof(bool) ? "true or false"
        : t == typeof(float) || t == typeof(double) || t == typeof(decimal) ? "a number" : "a whole number";
    error = $"{p.Name} must be {kind}, not '{text}'";
    return null;
}

static int Invoke(Type type, string[] rest)
{
    var run = FindRun(type)!;
    var parameters = run.GetParameters();
    var callArgs = new object?[parameters.Length];
    bool takesAll = parameters.Any(p => p.ParameterType == typeof(string[]));
    int next = 0;
    for (int i = 0; i < parameters.Length; i++)
    {
        var p = parameters[i];
        // A string[] parameter receives the whole argument list without advancing next, so simple
        // parameters beside it still read from the first argument.
        if (p.ParameterType == typeof(string[])) { callArgs[i] = rest; continue; }
        if (next < rest.Length)
        {
            callArgs[i] = Convert(rest[next++], p, out string? error);
            // The error text decides, not the returned value.
            if (error != null)
            {
                Console.Error.WriteLine($"{type.Name}: {error}. Usage: {type.Name[..^"Benchmark".Length]}{Signature(run)}");
                return 2;
            }
        }
        else callArgs[i] = p.DefaultValue;
    }
    // Extra arguments are refused before anything runs: Frame takes three, so a fourth ends here.
    // A string[] parameter already holds them all, so it lifts the limit.
    if (!takesAll && next < rest.Length)
    {
        Console.Error.WriteLine($"{type.Name}: too many arguments. Usage: {type.Name[..^"Benchmark".Length]}{Signature(run)}");
        return 2;
    }
    // Reflection wraps whatever Run throws in a TargetInvocationException, so the inner exception
    // is the one worth printing.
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
