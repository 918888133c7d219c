using System.Diagnostics;

namespace Skeinwork.LuaRunner.Tests;

/// <summary>
/// The interactive prompt in a real terminal: the runner inside a tmux session of its own, keys sent as the
/// terminal sends them, the screen read back.
/// </summary>
public sealed class PromptTerminalTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "skein-prompt-" + Guid.NewGuid().ToString("N"));
    private readonly string _socket;
    private const string Session = "prompt";

    public PromptTerminalTests()
    {
        Directory.CreateDirectory(_dir);
        _socket = Path.Combine(_dir, "tmux.sock");
    }

    public void Dispose()
    {
        Tmux("kill-server");
        Directory.Delete(_dir, true);
    }

    private string Tmux(params string[] args)
    {
        var psi = new ProcessStartInfo("tmux") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("-S");
        psi.ArgumentList.Add(_socket);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEnd();
        if (!p.WaitForExit(10_000)) p.Kill(true);
        return output.Result;
    }

    private void Keys(params string[] keys) => Tmux(["send-keys", "-t", Session, .. keys]);

    private void Text(string text) => Tmux("send-keys", "-t", Session, "-l", text);

    private string Screen() => Tmux("capture-pane", "-p", "-t", Session);

    private string WaitFor(string expected)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        string screen;
        while (!(screen = Screen()).Contains(expected, StringComparison.Ordinal) && DateTime.UtcNow < deadline) Thread.Sleep(50);
        Assert.Contains(expected, screen);
        return screen;
    }

    [Fact]
    public void Lines_are_edited_in_place_recalled_from_the_history_and_Ctrl_D_leaves()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "skeinwork-lua.dll");
        var done = Path.Combine(_dir, "done");
        var command = $"TERM=xterm dotnet '{dll}' --data-dir '{Path.Combine(_dir, "data")}'; echo $? > '{done}'; sleep 60";
        Tmux("new-session", "-d", "-s", Session, "-x", "60", "-y", "30", command);
        WaitFor("Ctrl-D or os.exit()");

        // Home and End move over the line; typed text goes in at the cursor.
        Text("x = 20 + 1");
        Keys("Enter");
        Text("rint(x)");
        Keys("Home");
        Text("p");
        Keys("End", "Enter");
        WaitFor("> print(x)\n21\n");

        // Up brings the last chunk back; Backspace and Left edit it before it runs again.
        Keys("Up", "BSpace");
        Text("*2)");
        Keys("Enter");
        WaitFor("> print(x*2)\n42\n");
        Keys("Up", "Left", "BSpace");
        Text("3");
        Keys("Enter");
        WaitFor("> print(x*3)\n63\n");

        // A chunk of several lines comes back whole and runs again as it was.
        Text("function f()");
        Keys("Enter");
        Text("return 'one'");
        Keys("Enter");
        Text("end");
        Keys("Enter");
        Keys("C-u");
        Text("f = nil");
        Keys("Enter", "Up", "Up", "Enter");
        Text("print(f())");
        Keys("Enter");
        WaitFor("\none\n");

        // Wide characters take two columns each: the cursor still lands where the keys put it.
        Text("print('中文')");
        Keys("Left", "Left", "Left");
        Text("x");
        Keys("Enter");
        WaitFor("中x文\n");

        Keys("C-d");
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!File.Exists(done) && DateTime.UtcNow < deadline) Thread.Sleep(50);
        Assert.Equal("0", File.ReadAllText(done).Trim());
    }
}
