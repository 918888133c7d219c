namespace Skeinwork.Startup;

/// <summary>
/// A checksum list ("files.txt"): records separated by line feeds, fields by "|": path, MD5, optional size.
/// </summary>
public static class ChecksumList
{
    /// <summary>The non-empty records in list order.</summary>
    public static List<ChecksumRecord> Parse(string? text)
    {
        var list = new List<ChecksumRecord>();
        if (string.IsNullOrEmpty(text)) return list;
        foreach (var raw in text.Split('\n'))
        {
            if (raw.Length == 0) continue;
            var fields = raw.Split('|');
            if (fields[0].Trim().Length == 0 && fields.Length == 1) continue;
            var md5 = fields.Length > 1 ? fields[1].Trim() : "";
            long size = 0;
            if (fields.Length > 2) long.TryParse(fields[2].Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out size);
            list.Add(new ChecksumRecord(fields[0], md5, size));
        }
        return list;
    }

    /// <summary>Path to trimmed MD5; a repeated path keeps its first record.</summary>
    public static Dictionary<string, string> ToLookup(string? text)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var r in Parse(text)) map.TryAdd(r.Path, r.Md5);
        return map;
    }
}
