using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Platform;
using Skeinwork.Framework;

namespace Skeinwork.EndToEnd;

/// <summary>
/// What a headless boot changes for the whole process (the folders, the server addresses, the hall's version),
/// saved when made and put back on <see cref="Dispose"/>, and the log lines written meanwhile.
/// </summary>
internal sealed class HeadlessBootState : IDisposable
{
    private readonly (string Data, string Content, string Url, string Web, string Api, int Hall) _saved =
        (Application.DataFolder, Application.ContentFolder, AppConst.UpdateURL, AppConst.HTTPWebServerURL, AppConst.HTTP_URL, AppConst.HallResVersionCode);
    private readonly LogMessageHandler _listener;

    /// <param name="withLevel">Lines start with their level ("Error text") when true, are the bare text when false.</param>
    public HeadlessBootState(bool withLevel = true)
    {
        _listener = withLevel
            ? (text, _, level) => { lock (Lines) Lines.Add(level + " " + text); }
            : (text, _, _) => { lock (Lines) Lines.Add(text); };
        Log.MessageReceived += _listener;
    }

    /// <summary>The log lines since the state was saved; lock it to read while a boot runs.</summary>
    public List<string> Lines { get; } = new();

    public void Dispose()
    {
        Log.MessageReceived -= _listener;
        (Application.DataFolder, Application.ContentFolder, AppConst.UpdateURL, AppConst.HTTPWebServerURL, AppConst.HTTP_URL, AppConst.HallResVersionCode) = _saved;
        NotifacitionCenter.getInstance().removeAllObservers();
    }
}
