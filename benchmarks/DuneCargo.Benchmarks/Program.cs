using DuneCargo.Benchmarks;

switch (args.Length > 0 ? args[0] : "")
{
    case "vehicles": VehiclePhysicsBenchmark.Run(); break;
    default: Console.WriteLine("benchmarks: pass a name (see README): vehicles"); break;
}
