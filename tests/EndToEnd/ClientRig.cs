using Skeinwork.Engine.Core;
using Skeinwork.Engine.Platform;
using Skeinwork.Engine.Scene;
using Skeinwork.Framework;
using Skeinwork.Startup;

namespace Skeinwork.EndToEnd;

/// <summary>
/// The client's content side against an update server: its folders in a scratch folder, a world stepping
/// frames, the game manager on "GameManager" and every content notification recorded.
/// </summary>
public sealed class ClientRig : IDisposable
{
    private static readonly string[] Names =
    {
        NotiConst.RES_DOWNLOAD_BEGIN, NotiConst.RES_DOWNLOAD_FAIL, NotiConst.RES_DOWNLOAD_COMPLETE,
        NotiConst.RES_DOWNLOAD_EXTRACT_COMPLETE, NotiConst.RES_UPDATE_BEGIN, NotiConst.RES_UPDATE_FAIL,
        NotiConst.RES_UPDATE_ING, NotiConst.RES_UPDATE_COMPLETE,
    };

    private readonly List<(string, EventListenerDelegate)> _handles = new();
    private readonly (string Data, string Content, string Url, int Hall) _saved;
    private readonly World _world;

    public ClientRig(string scratch, string updateUrl)
    {
        _saved = (Application.DataFolder, Application.ContentFolder, AppConst.UpdateURL, AppConst.HallResVersionCode);
        Application.DataFolder = Path.Combine(scratch, "data");
        Application.ContentFolder = Path.Combine(scratch, "content");
        Directory.CreateDirectory(Application.ContentFolder);
        AppConst.UpdateURL = updateUrl;
        _world = new World();
        GameManager = new SceneObject(_world, "GameManager").AddComponent<TavroGameManager>();
        // The flows are driven here as scripts drive them after the boot, when the boot's own observers are gone.
        _world.Step(0.016);
        GameManager.RemoveEvent();
        foreach (var n in Names)
        {
            var name = n;
            _handles.Add((name, NotifacitionCenter.getInstance().registerObserver(name, args =>
            {
                lock (Posted) Posted.Add((name, args?.ToArray() ?? Array.Empty<object?>()));
            })));
        }
    }

    public TavroGameManager GameManager { get; }

    public List<(string Name, object?[] Args)> Posted { get; } = new();

    /// <summary>The content root, ending with "/".</summary>
    public string D => Util.Util.DataPath;

    public bool Saw(string name, int resID)
    {
        lock (Posted) return Posted.Any(p => p.Name == name && p.Args.Length > 0 && Equals(p.Args[0], resID));
    }

    /// <summary>Steps frames until one of the notifications arrives for the unit; returns which.</summary>
    public string RunUntil(int resID, params string[] names)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            foreach (var n in names)
                if (Saw(n, resID)) return n;
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"waited for {string.Join("/", names)} of {resID}; posted: {string.Join(", ", Posted.Select(p => p.Name))}");
            Thread.Sleep(2);
            _world.Step(0.016);
        }
    }

    public void Dispose()
    {
        foreach (var (name, h) in _handles) NotifacitionCenter.getInstance().removeObserver(name, h);
        (Application.DataFolder, Application.ContentFolder, AppConst.UpdateURL, AppConst.HallResVersionCode) = _saved;
    }
}
