using System.Diagnostics;

namespace Skeinwork.LuaRunner.Tests;

/// <summary>pb.io on the standard streams of a real runner process: binary in, binary out, in order with print.</summary>
public sealed class PbStreamTests
{
    [Fact]
    public async Task Pb_io_reads_all_of_stdin_and_writes_binary_to_stdout()
    {
        var dir = Directory.CreateTempSubdirectory("skein-pbio-").FullName;
        try
        {
            var file = Path.Combine(dir, "io.lua");
            File.WriteAllText(file, """
                local pbio = require 'pb.io'
                local data = pbio.read()
                print('got', #data)
                assert(pbio.write('\0\255', data:upper(), 7) == true)
                print('done')
                """);
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardInput = true, RedirectStandardError = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "skeinwork-lua.dll"), "--data-dir", Path.Combine(dir, "data"), file })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.StandardInput.BaseStream.Write([(byte)'a', (byte)'b', 0, (byte)'c']);
            p.StandardInput.Close();
            var err = p.StandardError.ReadToEndAsync();
            using var output = new MemoryStream();
            await p.StandardOutput.BaseStream.CopyToAsync(output);
            Assert.True(p.WaitForExit(60_000));
            Assert.True(p.ExitCode == 0, await err);
            Assert.Equal("got\t4\n\0\u00ffAB\0C7done\n", System.Text.Encoding.Latin1.GetString(output.ToArray()));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
