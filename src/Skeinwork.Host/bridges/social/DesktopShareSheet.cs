using System.Globalization;
using System.Text;
using Skeinwork.Engine.Input;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Platform;

namespace Skeinwork.Bridges.Social;

/// <summary>
/// The share sheet on a desktop: the picture is saved to the user's Pictures folder ("PicturesFolder" in the
/// settings, else the desktop's own Pictures folder, else ~/Pictures), the title, text and link go to the
/// clipboard so the player can paste them anywhere, and the link opens in the browser. It counts as shared when
/// the clipboard holds the text and the picture, if any, was saved.
/// </summary>
public static class DesktopShareSheet
{
    /// <summary>The file the last share saved, if any.</summary>
    public static string? LastSaved { get; private set; }

    public static bool Show(ShareRequest request)
    {
        LastSaved = null;
        bool ok = true;
        if (request.Picture != null || request.PictureFile != null)
        {
            try
            {
                var folder = PicturesFolder();
                Directory.CreateDirectory(folder);
                var path = Path.Combine(folder, "Skeinwork " + DateTime.Now.ToString("yyyy-MM-dd HH-mm-ss-fff", CultureInfo.InvariantCulture) + ".png");
                var temp = path + ".part";
                if (request.Picture != null) File.WriteAllBytes(temp, request.Picture);
                else File.Copy(request.PictureFile!, temp, true);
                File.Move(temp, path, true);
                LastSaved = path;
                Log.Info("share: the picture was saved as " + path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("share: the picture cannot be saved: " + e.Message);
                ok = false;
            }
        }
        var text = new StringBuilder();
        foreach (var part in new[] { request.Title, request.Text, request.Url })
            if (!string.IsNullOrEmpty(part)) text.Append(text.Length > 0 ? "\n" : "").Append(part);
        try
        {
            Clipboard.Text = text.ToString();
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            Log.Error("share: the clipboard cannot be set: " + e.Message);
            ok = false;
        }
        if (request.Url.Length > 0 && !Application.OpenURL(request.Url)) Log.Warning("share: the link could not be opened; it is on the clipboard");
        return ok;
    }

    public static string PicturesFolder()
    {
        var set = SocialSettings.Text("PicturesFolder", "");
        if (set.Length > 0) return set;
        var home = Environment.GetEnvironmentVariable("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(home, ".config");
        try
        {
            var dirs = Path.Combine(config, "user-dirs.dirs");
            if (File.Exists(dirs))
            {
                foreach (var line in File.ReadLines(dirs))
                {
                    if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                    var value = line["XDG_PICTURES_DIR=".Length..].Trim('"').Replace("$HOME", home, StringComparison.Ordinal);
                    if (Path.IsPathRooted(value) && value.TrimEnd('/') != home.TrimEnd('/')) return value;
                }
            }
        }
        catch (IOException)
        {
        }
        return Path.Combine(home, "Pictures");
    }
}
