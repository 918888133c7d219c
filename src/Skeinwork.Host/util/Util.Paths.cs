using Skeinwork.Engine.Platform;

namespace Skeinwork.Util;

public static partial class Util
{
    /// <summary>The root of all downloaded and extracted content; always ends with "/".</summary>
    public static string DataPath => Application.DataFolder.TrimEnd('/') + "/" + Framework.AppConst.AppName.ToLowerInvariant() + "/";

    /// <summary>The writable data folder, with a trailing "/".</summary>
    public static string RawPath => Application.DataFolder.TrimEnd('/') + "/";

    /// <summary>The read-only content folder as a path prefix ending with "/".</summary>
    public static string AppContentPath() => Application.ContentFolder.TrimEnd('/') + "/";

    /// <summary>The read-only content folder as a URL for web requests.</summary>
    public static string streamingAssetsPathWWW => "file://" + Application.ContentFolder.TrimEnd('/') + "/";

    /// <summary>Always true on this platform.</summary>
    public static bool CheckEnvironment() => true;
}
