using Skeinwork.Util;

namespace Skeinwork.Startup;

/// <summary>Names of the records a unit keeps beside its content.</summary>
public static class UnitRecords
{
    public const string ListName = "files.txt";

    public static string JournalPath(string unitFolder) => Path.Combine(unitFolder, UpdateJournal.FileName);

    public static void DropJournal(string unitFolder) => SafeFile.TryDelete(JournalPath(unitFolder));
}
