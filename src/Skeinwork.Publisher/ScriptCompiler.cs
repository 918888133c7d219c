using System.ComponentModel;
using System.Diagnostics;

namespace Skeinwork.Publisher;

/// <summary>Compiles Lua sources to LuaJIT bytecode with the installed "luajit -b", in one canonical byte order.</summary>
public sealed class ScriptCompiler
{
    private readonly string _luajit;
    private readonly bool _keepDebugInfo;

    public ScriptCompiler(string luajit = "luajit", bool keepDebugInfo = false)
    {
        _luajit = luajit;
        _keepDebugInfo = keepDebugInfo;
    }

    /// <summary>
    /// Compiles <paramref name="relativePath"/> below <paramref name="root"/>. Runs from the root so the chunk name
    /// inside the bytecode is the relative name, the same wherever the source lies.
    /// </summary>
    /// <exception cref="FormatException">The script does not compile; the message is the compiler's.</exception>
    /// <exception cref="PublishException">The compiler cannot be run at all.</exception>
    public byte[] Compile(string root, string relativePath)
    {
        var psi = new ProcessStartInfo(_luajit)
        {
            WorkingDirectory = root,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("-b");
        psi.ArgumentList.Add(_keepDebugInfo ? "-g" : "-s");
        psi.ArgumentList.Add(relativePath);
        psi.ArgumentList.Add("-");
        Process process;
        try
        {
            process = Process.Start(psi) ?? throw new PublishException($"cannot start {_luajit}");
        }
        catch (Win32Exception e)
        {
            throw new PublishException($"cannot run the script compiler \"{_luajit}\" ({e.NativeErrorCode switch { 2 => "not found", 13 => "permission denied", _ => "error " + e.NativeErrorCode }}); install Debian's luajit package");
        }
        using (process)
        {
            var errors = process.StandardError.ReadToEndAsync();
            using var output = new MemoryStream();
            process.StandardOutput.BaseStream.CopyTo(output);
            process.WaitForExit();
            var message = errors.Result.Trim();
            if (process.ExitCode != 0)
            {
                if (message.StartsWith("luajit: ", StringComparison.Ordinal)) message = message["luajit: ".Length..];
                throw new FormatException(message.Length > 0 ? message : "the compiler failed with exit code " + process.ExitCode);
            }
            var bytes = output.ToArray();
            if (bytes.Length < 4 || bytes[0] != 0x1B || bytes[1] != (byte)'L' || bytes[2] != (byte)'J')
                throw new FormatException("the compiler produced no bytecode");
            // The compiler's own output differs between runs; the published bytes may not.
            return BytecodeNormalizer.Normalize(bytes);
        }
    }
}
