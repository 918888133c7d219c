using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "panel")
{
    Skeinwork.Bench.PanelBuildTiming.Run(args.Length > 1 ? int.Parse(args[1]) : 50);
    return;
}
if (args.Length > 0 && args[0] == "collide")
{
    Skeinwork.Bench.CollideListenerTiming.Run(args.Length > 1 ? int.Parse(args[1]) : 15);
    return;
}
if (args.Length > 0 && args[0] == "close")
{
    Skeinwork.Bench.BehaviourCloseTiming.Run(args.Length > 1 ? int.Parse(args[1]) : 15);
    return;
}
if (args.Length > 0 && args[0] == "blur")
{
    Environment.ExitCode = Skeinwork.Bench.BlurTiming.Run(args.Length > 1 ? int.Parse(args[1]) : 9);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
