using System.Runtime.InteropServices;

namespace Skeinwork.Operator;

/// <summary>Command line: Skeinwork.Operator --root PUBLISHED [--port N] [options]; runs until Ctrl+C.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        OperatorSettings settings;
        try
        {
            settings = OperatorSettings.FromArgs(args);
        }
        catch (HelpRequestedException e)
        {
            Console.Write(e.Message);
            return 0;
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.Write(OperatorSettings.Help);
            return 2;
        }
        OperatorServer built;
        try
        {
            built = new OperatorServer(settings, Console.Out);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("operator cannot start: " + e.Message);
            return 1;
        }
        using var server = built;
        string url;
        try
        {
            url = server.Start();
        }
        catch (Exception e) when (e is IOException or DirectoryNotFoundException or InvalidOperationException)
        {
            Console.Error.WriteLine("operator cannot start: " + e.Message);
            return 1;
        }
        Console.WriteLine($"operator listening on {url} serving {Path.GetFullPath(settings.Root)}; logs kept in {settings.ResolvedLogFolder}");
        Console.WriteLine($"announcing hall version {server.Versions.HallVersion}" + string.Concat(server.Versions.Games.Select(g => $", Game_{g.ResId} version {g.ResourceVersion}")));
        // SIGTERM (the demo's end, a service manager) and SIGINT (Ctrl+C) both stop it: listeners closed, then exit.
        using var stop = new ManualResetEventSlim();
        void Stop(PosixSignalContext c)
        {
            c.Cancel = true;
            stop.Set();
        }
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var quit = PosixSignalRegistration.Create(PosixSignal.SIGQUIT, Stop);
        stop.Wait();
        Console.WriteLine("operator stopping");
        server.Stop();
        Console.WriteLine("operator stopped");
        return 0;
    }
}
