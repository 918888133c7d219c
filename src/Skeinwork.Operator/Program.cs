namespace Skeinwork.Operator;

/// <summary>Command line: Skeinwork.Operator --root PUBLISHED [--port N] [options]; runs until Ctrl+C.</summary>
public static class Program
{
    private const string Usage =
        "usage: Skeinwork.Operator --root PUBLISHED [--port N] [--settings FILE] [--logs DIR]\n" +
        "         [--hall-version N] [--game-version RESID=N]... [--apk-version N] [--apk-url URL] [--app-update]\n" +
        "         [--store-catalogue FILE --store-key FILE [--store-data DIR]]\n" +
        "         [--fail-file PATH]... [--fail-nth N] [--fail-status CODE] [--delay MS] [--delay-path PATH]...\n" +
        "         [--truncate PATH]... [--answer-code CODE] [--not-json]\n" +
        "  Serves on 127.0.0.1 only. Fault switches can be changed at run time: GET/PUT/DELETE /admin/faults.";

    public static int Main(string[] args)
    {
        OperatorSettings settings;
        try
        {
            settings = OperatorSettings.FromArgs(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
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
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
        stop.Wait();
        Console.WriteLine("operator stopping");
        return 0;
    }
}
