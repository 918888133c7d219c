using System.Runtime.InteropServices;

namespace Skeinwork.Bridges;

/// <summary>The desktop's system log (the journal, or a syslog daemon) through the C library's syslog.</summary>
internal static partial class SystemLog
{
    public const int LOG_ERR = 3;
    public const int LOG_DEBUG = 7;
    private const int LOG_PID = 0x01;
    private const int LOG_USER = 1 << 3;
    private static readonly object Gate = new();

    [LibraryImport("libc", EntryPoint = "openlog")]
    private static partial void openlog(IntPtr ident, int option, int facility);

    [LibraryImport("libc", EntryPoint = "syslog")]
    private static partial void syslog(int priority, IntPtr format, IntPtr message);

    [LibraryImport("libc", EntryPoint = "closelog")]
    private static partial void closelog();

    /// <summary>Writes one message under the tag; the tag's text is kept alive until the log is closed again.</summary>
    public static void Write(int priority, string tag, string message)
    {
        var ident = Marshal.StringToCoTaskMemUTF8(tag ?? "");
        var format = Marshal.StringToCoTaskMemUTF8("%s");
        var text = Marshal.StringToCoTaskMemUTF8((message ?? "").Replace('\0', ' '));
        try
        {
            lock (Gate)
            {
                openlog(ident, LOG_PID, LOG_USER);
                try
                {
                    syslog(priority, format, text);
                }
                finally
                {
                    closelog();
                }
            }
        }
        finally
        {
            Marshal.FreeCoTaskMem(text);
            Marshal.FreeCoTaskMem(format);
            Marshal.FreeCoTaskMem(ident);
        }
    }
}
