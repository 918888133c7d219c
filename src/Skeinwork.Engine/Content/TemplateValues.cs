using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Skeinwork.Engine.Mathematics;

namespace Skeinwork.Engine.Content;

/// <summary>Turns template JSON values into the field types components use.</summary>
public static class TemplateValues
{
    /// <summary>Converts a plain value; throws a FormatException naming the context when it does not fit.</summary>
    public static object? Convert(JsonElement v, Type target, string context)
    {
        var t = Nullable.GetUnderlyingType(target) ?? target;
        try
        {
            if (v.ValueKind == JsonValueKind.Null) return t.IsValueType && Nullable.GetUnderlyingType(target) == null ? Activator.CreateInstance(t) : null;
            if (t == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
            if (t == typeof(bool)) return v.ValueKind == JsonValueKind.String ? bool.Parse(v.GetString()!) : v.GetBoolean();
            if (t == typeof(int)) return v.GetInt32();
            if (t == typeof(long)) return v.GetInt64();
            if (t == typeof(float)) return v.GetSingle();
            if (t == typeof(double)) return v.GetDouble();
            if (t.IsEnum)
                return v.ValueKind == JsonValueKind.String ? Enum.Parse(t, v.GetString()!, ignoreCase: true) : Enum.ToObject(t, v.GetInt32());
            if (t == typeof(Vector2)) { var f = Floats(v, 2); return new Vector2(f[0], f[1]); }
            if (t == typeof(Vector3)) { var f = Floats(v, 3); return new Vector3(f[0], f[1], f[2]); }
            if (t == typeof(Vector4)) { var f = Floats(v, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
            if (t == typeof(Quaternion)) { var f = Floats(v, 3); return MathUtil.FromEuler(f[0], f[1], f[2]); }
            if (t == typeof(Color))
            {
                if (v.ValueKind == JsonValueKind.String)
                    return Color.TryParseHex(v.GetString(), out var c) ? c : throw new FormatException($"'{v.GetString()}' is not a colour");
                var f = Floats(v, 3, 4);
                return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
            }
            if (t.IsArray && v.ValueKind == JsonValueKind.Array)
            {
                var et = t.GetElementType()!;
                var arr = Array.CreateInstance(et, v.GetArrayLength());
                int i = 0;
                foreach (var e in v.EnumerateArray()) arr.SetValue(Convert(e, et, context), i++);
                return arr;
            }
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && v.ValueKind == JsonValueKind.Array)
            {
                var et = t.GetGenericArguments()[0];
                var list = (System.Collections.IList)Activator.CreateInstance(t)!;
                foreach (var e in v.EnumerateArray()) list.Add(Convert(e, et, context));
                return list;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException or OverflowException)
        {
            throw new FormatException($"{context}: {v.GetRawText()} does not fit a {t.Name}", e);
        }
        throw new FormatException($"{context}: a template cannot set a {t.Name}");
    }

    private static float[] Floats(JsonElement v, int count, int max = 0)
    {
        if (max == 0) max = count;
        if (v.ValueKind == JsonValueKind.Object)
        {
            // {"x":..,"y":..} or {"r":..,"g":..}
            var names = v.TryGetProperty("r", out _) ? new[] { "r", "g", "b", "a" } : new[] { "x", "y", "z", "w" };
            var list = new List<float>();
            for (int i = 0; i < max; i++)
            {
                if (v.TryGetProperty(names[i], out var p)) list.Add(p.GetSingle());
                else if (i < count) list.Add(0f);
            }
            return list.ToArray();
        }
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException("expected an array of numbers");
        int n = v.GetArrayLength();
        if (n < count || n > max) throw new FormatException($"expected {count} numbers");
        var r = new float[n];
        int k = 0;
        foreach (var e in v.EnumerateArray()) r[k++] = e.GetSingle();
        return r;
    }

    public static string Invariant(double d) => d.ToString("R", CultureInfo.InvariantCulture);
}
