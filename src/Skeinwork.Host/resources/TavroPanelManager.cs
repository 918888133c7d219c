using System.Collections;
using System.Globalization;
using System.Numerics;
using Skeinwork.Engine.Content;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.Tasks;
using Skeinwork.Framework;
using Skeinwork.Lua;
using Skeinwork.LuaHost;
using Skeinwork.Startup;

namespace Skeinwork.Resources;

/// <summary>
/// Builds a sub-game's screen out of several encrypted part bundles, one part per frame step, under one root bound
/// to a script table, and reports a loading progress that the loading screen shows in its panel mode. Closes
/// panels by name.
/// </summary>
public class TavroPanelManager : Manager
{
    private TavroResourceManager? m_ResMgr;

    private TavroResourceManager? TavroResManager => Refresh(ref m_ResMgr, ManagerName.Resource);

    /// <summary>The load whose progress is shown; set per part by the builder or by a registered notification.</summary>
    public IAsyncOperation? downloadWWW { get; set; }

    /// <summary>The shown progress, 0 to 1.</summary>
    public float panelProgress { get; set; }

    /// <summary>Time-driven progress added to the real one, 0 to 1.</summary>
    public float mExtraProgress { get; set; }

    /// <summary>Growth of <see cref="mExtraProgress"/> per second.</summary>
    public float AddSpeed { get; set; } = 1f;

    private readonly Dictionary<string, EventListenerDelegate> registeredEvents = new(StringComparer.Ordinal);

    protected override void OnCreate() => TavroLoadingManager.PanelProgress = () => panelProgress;

    protected override void OnDestroyed()
    {
        TavroLoadingManager.PanelProgress = null;
        foreach (var (name, handle) in registeredEvents) NotifacitionCenter.getInstance().removeObserver(name, handle);
        registeredEvents.Clear();
    }

    protected override void OnUpdate()
    {
        var op = downloadWWW;
        if (op == null) return;
        mExtraProgress += AddSpeed * (float)World.Time.DeltaTime;
        // A panel of several parts loads one part after another: the bar shows the whole build, so it never falls
        // back when the next part's load starts from 0.
        float whole = (partsDone + op.Progress) / Math.Max(1, partCount);
        panelProgress = progressFloor = Math.Max(progressFloor, Math.Min(whole + mExtraProgress, 1f));
        mExtraProgress = Math.Min(mExtraProgress, 1f);
    }

    // The load shown: its number of parts and how many are in place, and the most it has shown.
    private int partCount = 1, partsDone;
    private float progressFloor;

    private void NewLoad(int parts)
    {
        (partCount, partsDone) = (parts, 0);
        progressFloor = 0;
    }

    /// <summary>
    /// Starts building the panel that <paramref name="lPanel"/> describes ("l" parts; "data"[i] with "name" and
    /// "depend") for game <paramref name="gameID"/>, and returns at once. When done, the root (named after the
    /// first part + "Panel") carries a behaviour bound to <paramref name="lt"/> and func(root) runs.
    /// </summary>
    public void CreateGamePanel(int gameID, bool showProgress, LuaFunctionRef? func, LuaTableRef? lt, LuaTableRef? lPanel)
    {
        List<PanelPart> parts;
        try
        {
            parts = ReadParts(lPanel);
        }
        catch (FormatException e)
        {
            Log.Error("TavroPanelManager: the panel of game " + gameID + " was not built: " + e.Message);
            func?.Release();
            lt?.Release();
            return;
        }
        finally
        {
            lPanel?.Release();
        }
        StartTask(StartCreateGamePanel(gameID, showProgress, func, lt, parts));
    }

    /// <summary>The parts of a panel description; "l" is read as decimal text.</summary>
    internal static List<PanelPart> ReadParts(LuaTableRef? lPanel)
    {
        if (lPanel == null) throw new FormatException("no panel description");
        var l = lPanel["l"];
        var text = l is double d ? d.ToString(CultureInfo.InvariantCulture) : l as string ?? l?.ToString() ?? "";
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int count) || count < 1)
            throw new FormatException("\"l\" is not a number of parts: \"" + text + "\"");
        using var data = lPanel["data"] as LuaTableRef ?? throw new FormatException("\"data\" is not a table of parts");
        var parts = new List<PanelPart>(count);
        for (int i = 1; i <= count; i++)
        {
            using var entry = data[i] as LuaTableRef ?? throw new FormatException("part " + i + " is missing from \"data\"");
            var name = entry["name"] as string;
            if (string.IsNullOrEmpty(name)) throw new FormatException("part " + i + " has no \"name\"");
            // A part without "depend" goes directly under the root.
            parts.Add(new PanelPart(name, entry["depend"] as string ?? ""));
        }
        return parts;
    }

    private IEnumerator StartCreateGamePanel(int gameID, bool showProgress, LuaFunctionRef? func, LuaTableRef? lt, List<PanelPart> parts)
    {
        downloadWWW = null;
        NewLoad(parts.Count);
        if (showProgress)
        {
            panelProgress = 0;
            mExtraProgress = 0;
            TavroLoadingManager.Instance?.ResetProgressValue();
        }
        var build = new PanelBuild(gameID);
        try
        {
            for (int i = 0; i < parts.Count; i++)
            {
                partsDone = i;
                yield return BuildPart(build, i + 1, parts[i]);
                if (build.Error != null) yield break;
            }
            var root = build.Root!;
            var behaviour = root.AddComponent<LuaBehaviour>();
            behaviour.OnInit(lt);
            lt = null;
            if (func != null && !func.IsReleased) func.Invoke(root);
            Log.Info("StartCreateGamePanel------>>>>" + parts[^1].Name);
            if (showProgress)
            {
                panelProgress = 1;
                mExtraProgress = 1;
            }
        }
        finally
        {
            if (build.Error != null)
            {
                Log.Error("TavroPanelManager: the panel of game " + gameID + " was not built: " + build.Error);
                if (build.Root != null && !build.Root.IsDestroying) build.Root.Destroy();
            }
            func?.Release();
            lt?.Release();
        }
    }

    /// <summary>Loads part <paramref name="index"/>, makes its copy and puts it in place; a failure is left in the build.</summary>
    private IEnumerator BuildPart(PanelBuild build, int index, PanelPart part)
    {
        var res = TavroResManager;
        var relativePath = TavroGameResManager.GamePath(build.GameID, "Prefabs/" + part.Name);
        var resPath = Util.Util.DataPath + relativePath + AppConst.ExtName;
        string Fail(string why) => build.Error = "part " + index + " '" + part.Name + "' (" + resPath + ") " + why;
        if (res == null)
        {
            Fail("has no resource manager to cache it");
            yield break;
        }

        var template = res.mLoadedResDic.GetValueOrDefault(resPath) as ObjectTemplate;
        if (template == null || template.IsDestroyed)
        {
            var bundle = res.GetAssetBundle(resPath);
            if (bundle == null || bundle.IsUnloaded)
            {
                byte[] bytes;
                try
                {
                    bytes = Mp3.ABWav(File.ReadAllBytes(resPath));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Fail("cannot be read: " + e.Message);
                    yield break;
                }
                catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException)
                {
                    Fail("cannot be decrypted: " + e.Message);
                    yield break;
                }
                var load = AssetBundle.LoadFromMemoryAsync(bytes, resPath, World.MainThread);
                downloadWWW = load;
                yield return load;
                if (load.Bundle == null)
                {
                    Fail("is not a bundle after decryption" + (load.Error != null ? ": " + load.Error : ""));
                    yield break;
                }
                bundle = load.Bundle;
                res.AddBundleCache(resPath, bundle);
                if (res.GetAssetBundle(resPath) != bundle)
                {
                    // Another build cached the same part meanwhile: use that one.
                    bundle.Unload(true);
                    bundle = res.GetAssetBundle(resPath)!;
                }
                // Known to the game from here on, so leaving the game deletes it even when this build fails.
                RecordWithGame(relativePath);
            }
            try
            {
                template = bundle.LoadAsset(part.Name, AssetKind.Template) as ObjectTemplate;
            }
            catch (FormatException e)
            {
                Fail("holds a template that cannot be read: " + e.Message);
                yield break;
            }
            if (template == null)
            {
                Fail("holds no template named " + part.Name);
                yield break;
            }
            yield return WaitForEndOfFrame.Instance;
            res.AddResCache(resPath, template);
        }
        RecordWithGame(relativePath);

        SceneObject copy;
        try
        {
            copy = template.Instantiate(World);
        }
        catch (InvalidOperationException e)
        {
            Fail("cannot be copied: " + e.Message);
            yield break;
        }
        copy.Name = part.Name;
        if (index == 1)
        {
            build.Root = copy;
            copy.Name = part.Name + "Panel";
            var uiParent = TavroGameResManager.Instance?.GameUiParent;
            if (uiParent != null && !uiParent.SceneObject.IsDestroying) copy.Transform.SetParent(uiParent, keepWorld: false);
        }
        else
        {
            var root = build.Root!;
            var parent = part.Depend.Length == 0 ? root.Transform : root.Transform.Find(part.Depend);
            if (parent == null)
            {
                copy.Destroy();
                Fail("depends on \"" + part.Depend + "\", which " + root.Name + " does not have");
                yield break;
            }
            copy.Transform.SetParent(parent, keepWorld: true);
        }
        copy.Transform.LocalScale = Vector3.One;
        copy.Transform.LocalPosition = Vector3.Zero;
        yield return WaitForEndOfFrame.Instance;
    }

    private static void RecordWithGame(string relativePath)
    {
        if (TavroGameResManager.Instance is { } games) games.AddGameResURL(relativePath);
        else Log.Warning("TavroPanelManager: no TavroGameResManager in the scene; " + relativePath + " stays loaded after the game");
    }

    /// <summary>Destroys the object named <paramref name="name"/> + "Panel" when there is one.</summary>
    public void ClosePanel(string name)
    {
        try
        {
            World.Find(name + "Panel", includeInactive: true)?.Destroy();
        }
        catch (Exception e)
        {
            Log.Error("ClosePanel:" + e.Message);
        }
    }

    /// <summary>Shows the progress of the load that the notification named <paramref name="resPath"/> carries first.</summary>
    public void RegisterPanelEvent(string resPath)
    {
        if (string.IsNullOrEmpty(resPath) || registeredEvents.ContainsKey(resPath)) return;
        registeredEvents[resPath] = NotifacitionCenter.getInstance().registerObserver(resPath, args =>
        {
            if (args is not { Count: > 0 } || args[0] is not IAsyncOperation op) return;
            downloadWWW = op;
            NewLoad(1);
        });
    }

    public void ResetProgressValue(float val)
    {
        panelProgress = val;
        mExtraProgress = val;
        NewLoad(1);
    }

    /// <summary>One part of a panel description.</summary>
    internal sealed record PanelPart(string Name, string Depend);

    private sealed class PanelBuild(int gameID)
    {
        public int GameID { get; } = gameID;

        public SceneObject? Root { get; set; }

        public string? Error { get; set; }
    }
}
