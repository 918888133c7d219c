using System.Globalization;
using System.Numerics;
using Skeinwork.Engine.Platform;
using Skeinwork.Engine.Storage;
using Skeinwork.Util;

namespace Skeinwork.Host.Tests.Util;

/// <summary>Arrays, booleans and vectors in the SQLite key-value store, read back after the store was reopened.</summary>
[Collection(SettingsCollection.Name)]
public sealed class PrefsStoreXTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("skein-prefs-").FullName;
    private readonly string _saved = Application.DataFolder;
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public PrefsStoreXTests()
    {
        KeyValueStore.CloseDefault();
        Application.DataFolder = _root;
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        KeyValueStore.CloseDefault();
        Application.DataFolder = _saved;
        Directory.Delete(_root, true);
    }

    private static void Reopen() => KeyValueStore.CloseDefault();

    [Fact]
    public void Every_kind_is_stored_as_its_joined_text_and_reads_back_after_a_restart()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        Assert.True(PrefsStoreX.SetIntArray("ints", [3, -1, 20]));
        Assert.True(PrefsStoreX.SetBoolArray("bools", [true]));
        Assert.True(PrefsStoreX.SetFloatArray("floats", [1.5f, -0.25f]));
        Assert.True(PrefsStoreX.SetStringArray("lines", ["ab", "سلام", ""]));
        Assert.True(PrefsStoreX.SetStringArray("csv", ',', ["a|b", "c"]));
        PrefsStoreX.SetVector3("pos", new Vector3(1, 2.5f, -3));
        PrefsStoreX.SetBool("on", true);
        PrefsStoreX.SetBool("off", false);
        Reopen();

        var store = KeyValueStore.Default;
        Assert.Equal("3|-1|20", store.GetString("ints"));
        Assert.Equal("True", store.GetString("bools"));
        Assert.Equal("1,5|-0,25", store.GetString("floats"));
        Assert.Equal("ab\nسلام\n", store.GetString("lines"));
        Assert.Equal("a|b,c", store.GetString("csv"));
        Assert.Equal(1, store.GetInt("on"));
        Assert.Equal([3, -1, 20], PrefsStoreX.GetIntArray("ints"));
        Assert.Equal([true], PrefsStoreX.GetBoolArray("bools"));
        Assert.Equal([1.5f, -0.25f], PrefsStoreX.GetFloatArray("floats"));
        Assert.Equal(["ab", "سلام", ""], PrefsStoreX.GetStringArray("lines"));
        Assert.Equal(["a|b", "c"], PrefsStoreX.GetStringArray("csv", ','));
        // No escaping: a text holding the separator comes back as two elements.
        Assert.Equal(["a", "b,c"], PrefsStoreX.GetStringArray("csv", '|'));
        Assert.Equal(new Vector3(1, 2.5f, -3), PrefsStoreX.GetVector3("pos"));
        Assert.True(PrefsStoreX.GetBool("on"));
        Assert.False(PrefsStoreX.GetBool("off"));
        Assert.False(PrefsStoreX.GetBool("missing"));
        store.SetString("text one", "1");
        Assert.False(PrefsStoreX.GetBool("text one"));
    }

    [Fact]
    public void Missing_keys_give_empty_or_default_arrays_empty_arrays_store_nothing_and_foreign_texts_fail()
    {
        Assert.Empty(PrefsStoreX.GetIntArray("missing"));
        Assert.Empty(PrefsStoreX.GetStringArray("missing"));
        Assert.Equal([7, 7], PrefsStoreX.GetIntArray("missing", 7, 2));
        Assert.Equal(["x", "x", "x"], PrefsStoreX.GetStringArray("missing", "x", 3));
        Assert.Equal([true], PrefsStoreX.GetBoolArray("missing", true, 1));
        Assert.Equal([0.5f], PrefsStoreX.GetFloatArray("missing", 0.5f, 1));
        Assert.False(PrefsStoreX.SetStringArray("empty", []));
        Assert.False(PrefsStoreX.SetIntArray("empty", []));
        Assert.False(PrefsStoreX.HasKey("empty"));

        PrefsStoreX.SetIntArray("ints", [4]);
        Assert.Equal([4], PrefsStoreX.GetIntArray("ints", 7, 2));
        PrefsStoreX.SetStringArray("names", ["Layla", "Omid"]);
        Assert.Throws<FormatException>(() => PrefsStoreX.GetIntArray("names"));
        Assert.Throws<FormatException>(() => PrefsStoreX.GetBoolArray("names"));
        Assert.Throws<FormatException>(() => PrefsStoreX.GetVector3("ints"));
        KeyValueStore.Default.SetInt("number", 5);
        Assert.Throws<FormatException>(() => PrefsStoreX.GetIntArray("number"));
    }
}
