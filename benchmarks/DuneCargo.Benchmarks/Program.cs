Console.WriteLine("benchmarks: pass a name (see README)");
