// Usage: DuneCargo.StoreProbe <store path> [count]
// Sets key "k<i>" for i = 0, 1, 2, ... (an int, a float or a string in turn) and prints the key on its own
// line only after the set has returned, so every printed key must survive a kill of this process.
using DuneCargo.Engine;

if (args.Length < 1)
{
    Console.Error.WriteLine("usage: DuneCargo.StoreProbe <store path> [count]");
    return 2;
}
int count = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : int.MaxValue;
Log.ToStderr = false;
using var store = PreferenceStore.Open(args[0]);
if (!store.IsPersistent)
{
    Console.Error.WriteLine("probe: the store did not open a file");
    return 1;
}
Console.Out.Flush();
for (int i = 0; i < count; i++)
{
    string key = "k" + i;
    switch (i % 3)
    {
        case 0: store.SetInt(key, i); break;
        case 1: store.SetFloat(key, i + 0.5f); break;
        default: store.SetString(key, "v" + i); break;
    }
    Console.WriteLine(key);
}
return 0;
