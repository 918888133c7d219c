using BenchmarkDotNet.Running;

// "--ratio" times the twenty-field message in this process and prints one line; "--processes N" runs that in N
// fresh processes (a process-wide fault such as LuaJIT compiling nothing shows in some starts only) and sums up.
if (args.Length > 0 && args[0] == "--ratio") return Table20Ratio.Measure();
if (args.Length > 1 && args[0] == "--processes") return Table20Ratio.AcrossProcesses(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
BenchmarkSwitcher.FromAssembly(typeof(PbBenchmarks).Assembly).Run(args);
return 0;
