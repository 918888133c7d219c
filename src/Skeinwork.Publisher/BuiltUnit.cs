namespace Skeinwork.Publisher;

/// <summary>A unit built into the staging folder: its files in list order and the text of its checksum list.</summary>
public sealed record BuiltUnit(UnitSource Unit, IReadOnlyList<PublishedFile> Files, string ListText)
{
    public long Bytes => Files.Sum(f => f.Size);
}
