using System.Diagnostics;
using System.IO.Compression;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Skeinwork.Publisher;

namespace Skeinwork.LuaRunner.Tests;

/// <summary>Content published with the publisher, installed as the client installs it, used by a script in the host.</summary>
public sealed class PublishedContentTests : IDisposable
{
    private const string Key = "pUbl1shed-c0ntent!";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "skein-published-" + Guid.NewGuid().ToString("N")[..10]);

    public PublishedContentTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    private static byte[] DescriptorSet()
    {
        var roll = new DescriptorProto { Name = "Roll" };
        // Field number 200 and a non-ASCII default value put bytes above 0x7F into the set.
        roll.Field.Add(new FieldDescriptorProto { Name = "id", Number = 200, Type = FieldDescriptorProto.Types.Type.Int32, Label = FieldDescriptorProto.Types.Label.Optional });
        roll.Field.Add(new FieldDescriptorProto { Name = "face", Number = 2, Type = FieldDescriptorProto.Types.Type.String, Label = FieldDescriptorProto.Types.Label.Optional, DefaultValue = "⚀" });
        var file = new FileDescriptorProto { Name = "game.proto", Package = "game", Syntax = "proto2" };
        file.MessageType.Add(roll);
        var set = new FileDescriptorSet();
        set.File.Add(file);
        return set.ToByteArray();
    }

    [Fact]
    public async Task A_descriptor_set_shipped_as_bytes_in_a_bundle_loads_through_pb_load()
    {
        var descriptor = DescriptorSet();
        Assert.Contains(descriptor, b => b >= 0x80);
        var source = Path.Combine(_dir, "source");
        Directory.CreateDirectory(Path.Combine(source, "hall/lua"));
        Directory.CreateDirectory(Path.Combine(source, "hall/bundles/proto"));
        File.WriteAllText(Path.Combine(source, "hall/lua/Main.lua"), "-- hall\n");
        File.WriteAllBytes(Path.Combine(source, "hall/bundles/proto/game.bytes"), descriptor);
        var content = Path.Combine(_dir, "content");
        var settings = Path.Combine(content, "Config", "settings.json");
        Directory.CreateDirectory(Path.GetDirectoryName(settings)!);
        File.WriteAllText(settings, "{ \"wavCode\": \"" + Key + "\" }");
        var output = Path.Combine(_dir, "out");
        new ContentPublisher(new PublishOptions { Source = source, Output = output, SettingsPath = settings }).Publish();
        var data = Path.Combine(_dir, "data");
        ZipFile.ExtractToDirectory(Path.Combine(output, "Android", "Zips", "res.zip"), Path.Combine(data, "skeinwork"));

        var script = Path.Combine(_dir, "main.lua");
        File.WriteAllText(script, """
            local pb = require "pb"
            Skeinwork.TavroResourceManager.Instance:LoadTextAssetRes("proto/game", function(bytes)
                print(#bytes)
                assert(pb.load(bytes))
                local t = pb.decode("game.Roll", pb.encode("game.Roll", { id = 300, face = "⚀" }))
                print(t.id, t.face)
                os.exit(0)
            end)
            """);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "skeinwork-lua.dll"), "--content-dir", content, "--data-dir", data, "--wait", "--timeout", "20", script })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        string output2 = await stdout, errors = await stderr;
        await p.WaitForExitAsync();
        Assert.True(p.ExitCode == 0, output2 + errors);
        Assert.Equal($"{descriptor.Length}\n300\t⚀\n", output2);
    }
}
