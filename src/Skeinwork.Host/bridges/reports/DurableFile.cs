namespace Skeinwork.Bridges.Reports;

/// <summary>Writes a file whole or not at all: a temporary file flushed to the disk, then renamed into place.</summary>
internal static class DurableFile
{
    public static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + "." + Environment.ProcessId + ".tmp";
        using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write))
        {
            f.Write(bytes);
            f.Flush(true);
        }
        File.Move(temp, path, true);
    }
}
