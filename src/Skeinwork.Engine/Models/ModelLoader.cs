using Skeinwork.Engine.Logging;

namespace Skeinwork.Engine.Models;

/// <summary>
/// Loads 3D models from their bytes: glTF 2.0 (".glb", ".gltf") with skins and animations, and Wavefront OBJ
/// (".obj", with its ".mtl" when the resolver finds it).
/// </summary>
public static class ModelLoader
{
    /// <summary>
    /// The model in <paramref name="data"/>; <paramref name="resolve"/> returns a file the model names beside itself
    /// (external buffers, textures, material libraries), or null. Throws <see cref="ModelFormatException"/>.
    /// </summary>
    public static Model Load(string name, byte[] data, Func<string, byte[]?>? resolve = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        var ext = Path.GetExtension(name).ToLowerInvariant();
        try
        {
            return ext switch
            {
                ".obj" => ObjReader.Read(name, data, resolve),
                ".glb" or ".gltf" => GltfReader.Read(name, data, resolve),
                _ when data.Length >= 4 && data[0] == (byte)'g' && data[1] == (byte)'l' && data[2] == (byte)'T' && data[3] == (byte)'F' => GltfReader.Read(name, data, resolve),
                _ when data.Length > 0 && data[0] == (byte)'{' => GltfReader.Read(name, data, resolve),
                _ => ObjReader.Read(name, data, resolve),
            };
        }
        catch (Exception e) when (e is not ModelFormatException and (FormatException or InvalidDataException or InvalidOperationException or KeyNotFoundException or IndexOutOfRangeException or ArgumentException or OverflowException))
        {
            throw new ModelFormatException($"model '{name}' could not be read: {e.Message}");
        }
    }

    /// <summary>The model in a file, with the files beside it resolvable; null and a log line when it cannot be read.</summary>
    public static Model? TryLoadFile(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
            return Load(Path.GetFileName(path), File.ReadAllBytes(path), n =>
            {
                var p = Path.GetFullPath(Path.Combine(dir, n));
                return p.StartsWith(dir, StringComparison.Ordinal) && File.Exists(p) ? File.ReadAllBytes(p) : null;
            });
        }
        catch (Exception e) when (e is ModelFormatException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"model '{path}' could not be loaded: {e.Message}");
            return null;
        }
    }
}
