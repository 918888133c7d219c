using System.Globalization;
using System.Numerics;
using Skeinwork.Engine.Storage;

namespace Skeinwork.Util;

/// <summary>
/// Booleans, arrays and vectors in the persistent key-value store, which holds only integers, floats and texts.
/// An array is one text entry: numbers and booleans joined by "|", texts by a chosen character (a line break by
/// default). Nothing is escaped: a text holding its separator reads back as two elements.
/// </summary>
public static class PrefsStoreX
{
    private const char Bar = '|';
    private const char Line = '\n';

    private static KeyValueStore Store => KeyValueStore.Default;

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void SetBool(string key, bool value) => Store.SetInt(key, value ? 1 : 0);

    /// <summary>True only when the key exists and holds the integer 1.</summary>
    public static bool GetBool(string key) => Store.KindOf(key) == KeyValueKind.Int && Store.GetInt(key) == 1;

    public static bool SetIntArray(string key, int[] intArray) =>
        Join(key, Bar, intArray, i => i.ToString(CultureInfo.InvariantCulture));

    public static bool SetFloatArray(string key, float[] floatArray) =>
        Join(key, Bar, floatArray, f => f.ToString(CultureInfo.CurrentCulture));

    public static bool SetBoolArray(string key, bool[] boolArray) => Join(key, Bar, boolArray, b => b ? "True" : "False");

    public static bool SetStringArray(string key, char separator, string[] stringArray) => Join(key, separator, stringArray, s => s ?? "");

    public static bool SetStringArray(string key, string[] stringArray) => SetStringArray(key, Line, stringArray);

    public static void SetVector3(string key, Vector3 vector) => SetFloatArray(key, [vector.X, vector.Y, vector.Z]);

    public static int[] GetIntArray(string key) => Split(key, Bar, ParseInt);

    public static float[] GetFloatArray(string key) => Split(key, Bar, ParseFloat);

    public static bool[] GetBoolArray(string key) => Split(key, Bar, bool.Parse);

    public static string[] GetStringArray(string key, char separator) => Split(key, separator, s => s);

    public static string[] GetStringArray(string key) => GetStringArray(key, Line);

    public static int[] GetIntArray(string key, int defaultValue, int defaultSize) =>
        Store.HasKey(key) ? GetIntArray(key) : Filled(defaultValue, defaultSize);

    public static float[] GetFloatArray(string key, float defaultValue, int defaultSize) =>
        Store.HasKey(key) ? GetFloatArray(key) : Filled(defaultValue, defaultSize);

    public static bool[] GetBoolArray(string key, bool defaultValue, int defaultSize) =>
        Store.HasKey(key) ? GetBoolArray(key) : Filled(defaultValue, defaultSize);

    public static string[] GetStringArray(string key, string defaultValue, int defaultSize) =>
        Store.HasKey(key) ? GetStringArray(key) : Filled(defaultValue, defaultSize);

    public static string[] GetStringArray(string key, char separator, string defaultValue, int defaultSize) =>
        Store.HasKey(key) ? GetStringArray(key, separator) : Filled(defaultValue, defaultSize);

    /// <summary>The vector stored as three floats; a stored array of another length throws.</summary>
    public static Vector3 GetVector3(string key)
    {
        var f = GetFloatArray(key);
        if (f.Length != 3) throw new FormatException($"\"{key}\" holds {f.Length} numbers, not the three of a vector");
        return new Vector3(f[0], f[1], f[2]);
    }

    private static bool Join<T>(string key, char separator, T[]? values, Func<T, string> text)
    {
        if (values == null || values.Length == 0) return false;
        Store.SetString(key, string.Join(separator, values.Select(text)));
        return true;
    }

    private static T[] Split<T>(string key, char separator, Func<string, T> convert)
    {
        if (!Store.HasKey(key)) return [];
        var pieces = Store.GetString(key).Split(separator);
        var result = new T[pieces.Length];
        for (int i = 0; i < pieces.Length; i++) result[i] = convert(pieces[i]);
        return result;
    }

    private static int ParseInt(string s) => int.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    private static float ParseFloat(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.CurrentCulture);

    private static T[] Filled<T>(T value, int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        var result = new T[size];
        Array.Fill(result, value);
        return result;
    }
}
