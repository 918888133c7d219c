/*
 * Publishes signed content into a scratch folder, serves it with an operator inside the test
 * process and drives a client rig through install and update, to see which lists the client
 * accepts. A test writes its settings first, since the publisher and the host both use that file,
 * then publishes, starts the server and the client, and sets AppConst.HallResVersionCode, the
 * unsigned version number, by hand. The log is gathered in a list, where the tests look for the
 * reason of a refusal. The host settings, the version number and the log event are static, so they
 * reach beyond one test object.
 */
using Skeinwork.Engine.Logging;
using Skeinwork.Framework;
using Skeinwork.Operator;
using Skeinwork.Publisher;
using Skeinwork.Startup;

namespace Skeinwork.EndToEnd;

/// <summary>
/// Signed lists against a server that would hold the client on old content: an expired or undated list is refused,
/// an older signed version is refused even once the installed version's record is gone or at a first install below
/// the build's floor, and an unsigned version number equal to the installed one does not stop a signed update.
/// </summary>
public sealed class FreezeReplayTests : IDisposable
{
    private readonly Scratch _s = new();
    private readonly string _keyFile;
    private readonly string _privateKey;
    private readonly string _publicKey;
    /// <summary>
    /// Filled by the log listener and searched by Logged, both under a lock on the list itself, so
    /// a message may arrive from another thread.
    /// </summary>
    private readonly List<string> _log = new();
    /// <summary>
    /// Kept in a field because Dispose must remove the same delegate that the constructor added.
    /// </summary>
    private readonly LogMessageHandler _listener;

    public FreezeReplayTests()
    {
        (_privateKey, _publicKey) = ContentSignature.NewKeyPair();
        _keyFile = Path.Combine(_s.Root, "signing-key.json");
        // The private key goes to a file that the publisher alone is pointed at; the settings
        // carry the public half.
        File.WriteAllText(_keyFile, "{ \"ContentSigningKey\": \"" + _privateKey + "\" }");
        _listener = (text, _, level) => { lock (_log) _log.Add(level + " " + text); };
        Log.MessageReceived += _listener;
    }

    public void Dispose()
    {
        // The event is static: a listener left on it would keep this object alive and go on
        // collecting the messages of later tests.
        Log.MessageReceived -= _listener;
        _s.Dispose();
    }

    private bool Logged(string text)
    {
        lock (_log) return _log.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>
    /// The extra text goes in just before the closing brace, so it must bring its own leading
    /// comma, as in , "HallVersionFloor": 2.
    /// </summary>
    private void Settings(string extra = "")
    {
        File.WriteAllText(_s.SettingsPath, "{ \"wavCode\": \"" + Scratch.Key + "\", \"RequestTimeoutSeconds\": 2, \"DownloadIdleTimeoutSeconds\": 1, "
            + "\"RequireSignedContent\": true, \"ContentPublicKey\": \"" + _publicKey + "\"" + extra + " }");
        HostSettings.Current = HostSettings.Load(_s.SettingsPath);
    }

    /// <summary>
    /// Without a lifetime the signature lasts 30 days; a negative one gives a signature that has
    /// already expired. The tests count on each publish of a changed script raising the version by
    /// one, from 1.
    /// </summary>
    private void Publish(TimeSpan? lifetime = null) => new ContentPublisher(new PublishOptions
    {
        Source = _s.Source, Output = _s.Published, SettingsPath = _s.SettingsPath, Encrypt = true, SigningKeyPath = _keyFile,
        SignatureLifetime = lifetime ?? TimeSpan.FromDays(30),
    }).Publish();

    private string Server(string name) => Path.Combine(_s.Published, "Android", name);

    private static string Run(ClientRig client, Action start, params string[] ends)
    {
        // Cleared before the start, so that a notification left from an earlier run can't end this
        // wait.
        lock (client.Posted) client.Posted.Clear();
        start();
        return client.RunUntil(0, ends);
    }

    /// <summary>
    /// Waits for the failure as well as the success, so a refused list returns at once as a result
    /// to compare.
    /// </summary>
    private static string Update(ClientRig client) =>
        Run(client, () => client.GameManager.StartTask(client.GameManager.OnUpdateRes(0)), NotiConst.RES_UPDATE_COMPLETE, NotiConst.RES_UPDATE_FAIL);

    private static string Install(ClientRig client) =>
        Run(client, client.GameManager.OnUpdateHallAction, NotiConst.RES_DOWNLOAD_EXTRACT_COMPLETE, NotiConst.RES_DOWNLOAD_FAIL);

    /// <summary>
    /// Appends, so the marks of earlier changes stay and print first: after v2 and v3 the script
    /// prints both, with v3 last.
    /// </summary>
    private void ChangeScript(string mark) => File.AppendAllText(Path.Combine(_s.Source, "hall/lua/Main.lua"), "\nprint('" + mark + "')\n");

    [Theory]
    [InlineData("expired", "its signature expired at")]
    [InlineData("undated", "its signature carries no expiry")]
    [InlineData("replayed after the version record is lost", "is older than 2, installed here before")]
    public async Task A_list_that_would_hold_the_client_back_is_refused_and_a_good_one_installs(string fault, string why)
    {
        Settings();
        Publish();
        // Version 1's list and signature are kept as bytes, for the replay case to put back after
        // version 2 has been installed.
        var v1 = (List: File.ReadAllBytes(Server("files.txt")), Sig: File.ReadAllBytes(Server("files.txt.sig")));
        await using var op = new OperatorServer(new OperatorSettings { Root = _s.Published });
        using var client = new ClientRig(_s.Root, await op.StartAsync());
        var gm = client.GameManager;
        AppConst.HallResVersionCode = 1;
        Assert.Equal(NotiConst.RES_DOWNLOAD_EXTRACT_COMPLETE, Install(client));
        Assert.Equal(NotiConst.RES_UPDATE_COMPLETE, Update(client));
        ChangeScript("v2");
        switch (fault)
        {
            case "expired":
                Publish(TimeSpan.FromMinutes(-1));
                break;
            case "undated":
                Publish();
                // Signs the same version 2 list again with the right key but 0 for the expiry, so
                // the missing date is the one thing to refuse.
                File.WriteAllText(Server("files.txt.sig"), ContentSignature.Create(File.ReadAllBytes(Server("files.txt")), ContentSignature.ListKind, 0, 2, _privateKey));
                break;
            default:
                Publish();
                // Version 2 must really be installed here, since the refusal expected below rests
                // on the client having had it before.
                Assert.Equal(NotiConst.RES_UPDATE_COMPLETE, Run(client, () => { AppConst.HallResVersionCode = 2; gm.StartTask(gm.OnUpdateRes(0)); },
                    NotiConst.RES_UPDATE_COMPLETE, NotiConst.RES_UPDATE_FAIL));
                // The installed version's record goes; the server offers version 1, correctly signed and not expired.
                File.Delete(TavroGameManager.GetLoaclResVersionPath(0));
                File.WriteAllBytes(Server("files.txt"), v1.List);
                File.WriteAllBytes(Server("files.txt.sig"), v1.Sig);
                break;
        }
        var before = File.ReadAllBytes(client.D + "lua/lua64/Main.luac");
        // The unsigned number agrees with the list on offer, 1 for the replay and 2 otherwise, so
        // that a mismatch can't be what causes the refusal.
        AppConst.HallResVersionCode = fault.StartsWith("replayed", StringComparison.Ordinal) ? 1 : 2;

        Assert.Equal(NotiConst.RES_UPDATE_FAIL, Update(client));
        Assert.True(Logged(why), why);
        // A refusal must leave the installed script as it was, byte for byte.
        Assert.Equal(before, File.ReadAllBytes(client.D + "lua/lua64/Main.luac"));

        // A current, well-signed list installs.
        ChangeScript("v3");
        Publish();
        // The first publish made version 1, the one in the switch version 2, and this one version
        // 3, in the replay case too.
        AppConst.HallResVersionCode = 3;
        Assert.Equal(NotiConst.RES_UPDATE_COMPLETE, Update(client));
        Assert.Equal(3, gm.GetLoaclResVersionCode(0));
        Assert.EndsWith("v3\n", _s.RunScript(client.D + "lua/lua64/Main.luac"));
    }

    [Fact]
    public async Task An_unsigned_version_equal_to_the_installed_one_does_not_stop_a_signed_update()
    {
        Settings();
        Publish();
        await using var op = new OperatorServer(new OperatorSettings { Root = _s.Published });
        using var client = new ClientRig(_s.Root, await op.StartAsync());
        AppConst.HallResVersionCode = 1;
        Assert.Equal(NotiConst.RES_DOWNLOAD_EXTRACT_COMPLETE, Install(client));
        Assert.Equal(NotiConst.RES_UPDATE_COMPLETE, Update(client));
        ChangeScript("v2");
        Publish();
        // The version check still answers 1: the signed list says 2, and it is what counts.
        Assert.Equal(NotiConst.RES_UPDATE_COMPLETE, Update(client));
        Assert.Equal(2, client.GameManager.GetLoaclResVersionCode(0));
        // One mark was appended in this test, so the whole output can be compared.
        Assert.Equal("v2\n", _s.RunScript(client.D + "lua/lua64/Main.luac"));
    }

    [Fact]
    public async Task A_first_install_below_the_builds_floor_is_refused()
    {
        Settings(", \"HallVersionFloor\": 2");
        Publish();
        await using var op = new OperatorServer(new OperatorSettings { Root = _s.Published });
        using var client = new ClientRig(_s.Root, await op.StartAsync());
        AppConst.HallResVersionCode = 1;
        // Nothing has been installed yet, so there is no earlier version to compare with: the
        // floor of 2 has to refuse version 1.
        Assert.Equal(NotiConst.RES_DOWNLOAD_FAIL, Install(client));
        Assert.True(Logged("its version 1 is older than this build's 2"));
        Assert.False(client.GameManager.CheckResIsInstall(0));

        ChangeScript("v2");
        Publish();
        AppConst.HallResVersionCode = 2;
        // Version 2 equals the floor and is accepted, by the same client that was refused before.
        Assert.Equal(NotiConst.RES_DOWNLOAD_EXTRACT_COMPLETE, Install(client));
        Assert.Equal(NotiConst.RES_UPDATE_COMPLETE, Update(client));
        Assert.Equal(2, client.GameManager.GetLoaclResVersionCode(0));
    }
}
