using System.Security.Cryptography;
using Skeinwork.Framework;
using Skeinwork.Operator;
using Skeinwork.Publisher;
using Skeinwork.Startup;

namespace Skeinwork.EndToEnd;

/// <summary>
/// Content the client can trust, against the operator: bad answers fail the update and leave nothing trusted,
/// signed lists are checked, and a hall holding a 100 MB file installs.
/// </summary>
public sealed class ContentTrustTests
{
    private const string Target = "/Android/lua/lua64/Main.luac";

    /// <summary>The scratch settings with short time-outs and, when given, a public key that lists must be signed with.</summary>
    private static void Settings(Scratch s, string? publicKey = null)
    {
        var signed = publicKey == null ? "" : $", \"RequireSignedContent\": true, \"ContentPublicKey\": \"{publicKey}\"";
        File.WriteAllText(s.SettingsPath, "{ \"wavCode\": \"" + Scratch.Key + "\", \"RequestTimeoutSeconds\": 2, \"DownloadIdleTimeoutSeconds\": 1" + signed + " }");
        HostSettings.Current = HostSettings.Load(s.SettingsPath);
    }

    private static string Md5(string file) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file)));

    /// <summary>Every file of the server's list is on disk with the list's MD5, and no unfinished file is left.</summary>
    private static void AssertMatchesServer(Scratch s, ClientRig client)
    {
        var server = Path.Combine(s.Published, "Android") + "/";
        foreach (var r in ChecksumList.Parse(File.ReadAllText(server + "files.txt")))
            Assert.True(File.Exists(client.D + r.Path) && Md5(client.D + r.Path) == r.Md5, r.Path + " differs from the list");
        Assert.Empty(Directory.GetFiles(client.D, "*.part", SearchOption.AllDirectories));
        Assert.False(File.Exists(client.D + UpdateJournal.FileName));
    }

    private static string Run(ClientRig client, Action start)
    {
        lock (client.Posted) client.Posted.Clear();
        start();
        return client.RunUntil(0, NotiConst.RES_UPDATE_COMPLETE, NotiConst.RES_UPDATE_FAIL);
    }

    /// <summary>Installs version 1 of the hall from its zip, then publishes version 2 with one script changed.</summary>
    private static ClientRig InstallThenPublishV2(Scratch s, string updateUrl, PublishOptions? options = null)
    {
        var client = new ClientRig(s.Root, updateUrl);
        var gm = client.GameManager;
        AppConst.HallResVersionCode = 1;
        gm.OnUpdateHallAction();
        Assert.Equal(NotiConst.RES_DOWNLOAD_EXTRACT_COMPLETE, client.RunUntil(0, NotiConst.RES_DOWNLOAD_EXTRACT_COMPLETE, NotiConst.RES_DOWNLOAD_FAIL));
        Assert.Equal(NotiConst.RES_UPDATE_COMPLETE, Run(client, () => gm.StartTask(gm.OnUpdateRes(0))));
        File.AppendAllText(Path.Combine(s.Source, "hall/lua/Main.lua"), "\nprint('v2')\n");
        Publish(s, options);
        AppConst.HallResVersionCode = 2;
        return client;
    }

    private static PublishResult Publish(Scratch s, PublishOptions? options) =>
        options == null ? s.Publish() : new ContentPublisher(options).Publish();

    public static TheoryData<string> BadAnswers => new() { "truncated", "wrong bytes", "html 200", "short close", "500", "503", "404", "hang" };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public async Task A_bad_answer_fails_the_update_trusts_nothing_and_the_next_try_completes(string fault)
    {
        using var s = new Scratch();
        Settings(s);
        s.Publish();
        await using var op = new OperatorServer(new OperatorSettings { Root = s.Published });
        var baseUrl = await op.StartAsync();
        using var raw = new CloseDelimitedServer(s.Published);
        using var client = InstallThenPublishV2(s, fault == "short close" ? raw.BaseUrl : baseUrl);
        var gm = client.GameManager;
        var before = File.ReadAllBytes(client.D + Target[9..]);
        var savedList = gm.GetLocalFiles(0);
        var one = new List<string> { Target };
        switch (fault)
        {
            case "truncated": op.Faults.Set(new FaultState { TruncatePaths = one }); break;
            case "wrong bytes": op.Faults.Set(new FaultState { WrongBytesPaths = one }); break;
            case "html 200": op.Faults.Set(new FaultState { HtmlPaths = one }); break;
            case "short close": lock (raw.ShortPaths) raw.ShortPaths.Add(Target); break;
            case "hang": op.Faults.Set(new FaultState { HangPaths = one }); break;
            default: op.Faults.Set(new FaultState { FailPaths = one, FailStatus = int.Parse(fault) }); break;
        }

        Assert.Equal(NotiConst.RES_UPDATE_FAIL, Run(client, () => gm.StartTask(gm.OnUpdateRes(0))));
        Assert.Equal(before, File.ReadAllBytes(client.D + Target[9..]));
        Assert.Equal(1, gm.GetLoaclResVersionCode(0));
        Assert.Equal(savedList, gm.GetLocalFiles(0));
        Assert.Empty(Directory.GetFiles(client.D, "*.part", SearchOption.AllDirectories));

        // The server answers again: the retry completes and the disk is the server's.
        op.Faults.Clear();
        lock (raw.ShortPaths) raw.ShortPaths.Clear();
        Assert.Equal(NotiConst.RES_UPDATE_COMPLETE, Run(client, () => gm.StartTask(gm.OnUpdateRes(0))));
        Assert.Equal(2, gm.GetLoaclResVersionCode(0));
        AssertMatchesServer(s, client);
        Assert.Equal("v2\n", s.RunScript(client.D + "lua/lua64/Main.luac"));
    }

    public static TheoryData<string> SignatureCases => new() { "tampered list", "tampered file", "other key", "unsigned", "older version" };

    [Theory]
    [MemberData(nameof(SignatureCases))]
    public async Task Signed_lists_refuse_what_the_key_did_not_sign_and_install_what_it_did(string tamper)
    {
        using var s = new Scratch();
        var keyFile = Path.Combine(s.Root, "signing-key.json");
        var (priv, pub) = ContentSignature.NewKeyPair();
        File.WriteAllText(keyFile, "{ \"ContentSigningKey\": \"" + priv + "\" }");
        Settings(s, pub);
        var options = new PublishOptions { Source = s.Source, Output = s.Published, SettingsPath = s.SettingsPath, Encrypt = true, SigningKeyPath = keyFile };
        Publish(s, options);
        var server = Path.Combine(s.Published, "Android") + "/";
        var v1List = File.ReadAllBytes(server + "files.txt");
        var v1Sig = File.ReadAllBytes(server + "files.txt.sig");
        await using var op = new OperatorServer(new OperatorSettings { Root = s.Published });
        using var client = InstallThenPublishV2(s, await op.StartAsync(), options);
        var gm = client.GameManager;
        var goodList = File.ReadAllBytes(server + "files.txt");
        var goodSig = File.ReadAllBytes(server + "files.txt.sig");
        var goodFile = File.ReadAllBytes(server + Target[9..]);
        var before = File.ReadAllBytes(client.D + Target[9..]);

        if (tamper == "older version")
        {
            // Version 2 installs; then the server offers version 1's list, correctly signed, as current.
            Assert.Equal(NotiConst.RES_UPDATE_COMPLETE, Run(client, () => gm.StartTask(gm.OnUpdateRes(0))));
            File.WriteAllBytes(server + "files.txt", v1List);
            File.WriteAllBytes(server + "files.txt.sig", v1Sig);
            AppConst.HallResVersionCode = 3;
            before = File.ReadAllBytes(client.D + Target[9..]);
        }
        switch (tamper)
        {
            case "tampered list":
                // One more file in the list, nothing else changed.
                File.WriteAllBytes(server + "files.txt", goodList.Concat(System.Text.Encoding.UTF8.GetBytes("extra.txt|" + new string('0', 32) + "|1\n")).ToArray());
                break;
            case "tampered file":
                var bad = (byte[])goodFile.Clone();
                bad[^1] ^= 1;
                File.WriteAllBytes(server + Target[9..], bad);
                break;
            case "other key":
                var (otherKey, _) = ContentSignature.NewKeyPair();
                File.WriteAllText(server + "files.txt.sig", ContentSignature.Create(goodList, ContentSignature.ListKind, 0, 2, otherKey));
                break;
            case "unsigned":
                File.Delete(server + "files.txt.sig");
                break;
        }
        Assert.Equal(NotiConst.RES_UPDATE_FAIL, Run(client, () => gm.StartTask(gm.OnUpdateRes(0))));
        Assert.Equal(before, File.ReadAllBytes(client.D + Target[9..]));
        Assert.False(File.Exists(client.D + "extra.txt"));

        // The correctly signed current list installs.
        File.WriteAllBytes(server + "files.txt", goodList);
        File.WriteAllBytes(server + "files.txt.sig", goodSig);
        File.WriteAllBytes(server + Target[9..], goodFile);
        AppConst.HallResVersionCode = 2;
        Assert.Equal(NotiConst.RES_UPDATE_COMPLETE, Run(client, () => gm.StartTask(gm.OnUpdateRes(0))));
        Assert.Equal(2, gm.GetLoaclResVersionCode(0));
        AssertMatchesServer(s, client);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_hall_with_a_100_MB_file_installs_from_the_package_and_by_download(bool packaged)
    {
        using var s = new Scratch();
        Settings(s);
        var big = Path.Combine(s.Source, "hall", "files", "big.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(big)!);
        var block = new byte[1 << 20];
        new Random(13).NextBytes(block);
        using (var f = File.Create(big))
            for (int i = 0; i < 100; i++)
            {
                block[0] = (byte)i;
                f.Write(block);
            }
        s.Publish();
        await using var op = new OperatorServer(new OperatorSettings { Root = s.Published });
        var baseUrl = await op.StartAsync();
        using var client = new ClientRig(s.Root, baseUrl);
        if (packaged)
        {
            Directory.CreateDirectory(Path.Combine(s.Root, "content", "Zips"));
            File.Copy(Path.Combine(s.Published, "Android", "Zips", "res.zip"), Path.Combine(s.Root, "content", "Zips", "res.zip"));
        }
        AppConst.HallResVersionCode = 1;
        client.GameManager.OnUpdateHallAction();
        Assert.Equal(NotiConst.RES_DOWNLOAD_EXTRACT_COMPLETE, client.RunUntil(0, NotiConst.RES_DOWNLOAD_EXTRACT_COMPLETE, NotiConst.RES_DOWNLOAD_FAIL));
        Assert.Equal(!packaged, client.Saw(NotiConst.RES_DOWNLOAD_BEGIN, 0));
        Assert.Equal(Md5(big), Md5(client.D + "big.bin"));
        Assert.False(File.Exists(client.D + "res.zip"));
        AssertMatchesServer(s, client);
    }
}
