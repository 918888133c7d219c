/*
 * Turns OBJ text into a Model in one pass over the lines, followed by a step that builds the
 * meshes. Positions, normals and texture coordinates go into lists for the whole file, and faces
 * pick from them by number, so an entry must be read before a face names it. Read gathers face
 * corners into one group per material index and makes each group a Mesh at the end. ReadLibrary
 * fills a table of colours and textures, and MakeMaterial looks a name up there when usemtl first
 * meets it, so a library has to be read before the materials that need it.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Rendering;
using EngineColor = Skeinwork.Engine.Mathematics.Color;

namespace Skeinwork.Engine.Models;

/// <summary>
/// Reads Wavefront OBJ text: positions, normals, texture coordinates and polygon faces (fanned into triangles),
/// one mesh per material used; the ".mtl" library gives diffuse colours and textures when it can be found.
/// </summary>
internal static class ObjReader
{
    public static Model Read(string name, byte[] data, Func<string, byte[]?>? resolve)
    {
        var text = Encoding.UTF8.GetString(data);
        // ModelLoader sends data it does not recognise here, so a NUL character is taken as the
        // sign of binary data and stops the read early.
        if (text.Contains('\0')) throw new ModelFormatException($"model '{name}' is not OBJ text");
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var model = new Model(name);
        var materialIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        var libraries = new Dictionary<string, (EngineColor Color, string? Texture)>(StringComparer.Ordinal);
        var groups = new Dictionary<int, (List<Vector3> P, List<Vector3> N, List<Vector2> T, List<int> I, Dictionary<(int, int, int, int), int> Seen)>();
        // Without normals of its own, each face keeps its corners to itself and is shaded flat.
        bool fileHasNormals = text.Split('\n').Any(l => l.TrimStart().StartsWith("vn ", StringComparison.Ordinal));
        int faceNo = 0;
        int current = 0;
        bool anyNormals = false;
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            // Counted before blank lines and comments are skipped, so error messages give the
            // line's real place in the file.
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            // Missing, unreadable, infinite and NaN numbers all fail with the line quoted. The
            // invariant culture keeps '.' as the decimal point whatever the machine's settings.
            float F(int i) => i < parts.Length && float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
                ? v : throw new ModelFormatException($"model '{name}' line {lineNo}: '{line}' needs a number at position {i}");
            // Keywords without a case here are passed over silently.
            switch (parts[0])
            {
                case "v":
                    // Negating x mirrors the right-handed file into the engine's left-handed axes;
                    // normals must be mirrored the same way or they would no longer fit the
                    // surface.
                    positions.Add(new Vector3(-F(1), F(2), F(3)));
                    break;
                case "vn":
                    normals.Add(new Vector3(-F(1), F(2), F(3)));
                    break;
                case "vt":
                    uvs.Add(new Vector2(F(1), parts.Length > 2 ? F(2) : 0));
                    break;
                case "mtllib":
                    if (parts.Length > 1) ReadLibrary(name, string.Join(' ', parts[1..]), resolve, libraries);
                    break;
                case "usemtl":
                    var mat = parts.Length > 1 ? parts[1] : "default";
                    // A name seen before gets its old index back, so its faces join the same group
                    // even when other materials came between.
                    if (!materialIndex.TryGetValue(mat, out current))
                    {
                        current = model.Materials.Count;
                        materialIndex[mat] = current;
                        model.Materials.Add(MakeMaterial(name, mat, libraries, resolve));
                    }
                    break;
                case "f":
                    if (parts.Length < 4) throw new ModelFormatException($"model '{name}' line {lineNo}: a face needs three corners");
                    if (!groups.TryGetValue(current, out var g))
                    {
                        g = (new(), new(), new(), new(), new());
                        groups[current] = g;
                    }
                    var corners = new int[parts.Length - 1];
                    for (int c = 1; c < parts.Length; c++)
                    {
                        var refs = parts[c].Split('/');
                        // Gives a zero-based index, or -1 when the part is left out, as the middle
                        // one is in "3//2". File numbers start at 1 and negative ones count back
                        // from the latest entry: with 8 positions read, 3 becomes 2 and -1 becomes
                        // 7. Zero is refused.
                        int Index(int k, int count)
                        {
                            if (k >= refs.Length || refs[k].Length == 0) return -1;
                            if (!int.TryParse(refs[k], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v == 0)
                                throw new ModelFormatException($"model '{name}' line {lineNo}: bad corner '{parts[c]}'");
                            int idx = v < 0 ? count + v : v - 1;
                            if (idx < 0 || idx >= count) throw new ModelFormatException($"model '{name}' line {lineNo}: corner '{parts[c]}' names a missing entry");
                            return idx;
                        }
                        // With normals in the file the last part is always 0, so faces share equal
                        // corners. Otherwise it is the face number, which keeps ComputeNormals
                        // from averaging across neighbouring faces.
                        var key = (Index(0, positions.Count), Index(1, uvs.Count), Index(2, normals.Count), fileHasNormals ? 0 : faceNo);
                        if (key.Item1 < 0) throw new ModelFormatException($"model '{name}' line {lineNo}: a corner without a position");
                        if (!g.Seen.TryGetValue(key, out int vi))
                        {
                            vi = g.P.Count;
                            g.Seen[key] = vi;
                            g.P.Add(positions[key.Item1]);
                            g.T.Add(key.Item2 >= 0 ? uvs[key.Item2] : Vector2.Zero);
                            g.N.Add(key.Item3 >= 0 ? normals[key.Item3] : Vector3.Zero);
                            if (key.Item3 >= 0) anyNormals = true;
                        }
                        corners[c - 1] = vi;
                    }
                    faceNo++;
                    // Counter-clockwise in the file's right-handed axes stays the front after mirroring x.
                    for (int c = 1; c + 1 < corners.Length; c++)
                    {
                        g.I.Add(corners[0]);
                        g.I.Add(corners[c]);
                        g.I.Add(corners[c + 1]);
                    }
                    break;
            }
        }
        if (groups.Count == 0) throw new ModelFormatException($"model '{name}' has no faces");
        // Without any usemtl the faces were grouped under index 0, which this default material now
        // fills.
        if (model.Materials.Count == 0) model.Materials.Add(new Material(ShaderRegistry.Find(ShaderRegistry.StandardName), "default"));
        foreach (var (matIndex, g) in groups.OrderBy(x => x.Key))
        {
            var mesh = new Mesh(groups.Count == 1 ? Path.GetFileNameWithoutExtension(name) : $"{Path.GetFileNameWithoutExtension(name)}.{matIndex}")
            {
                Vertices = g.P.ToArray(), TexCoords = g.T.ToArray(), Indices = g.I.ToArray(), MaterialIndex = matIndex,
            };
            // One zero normal, such as from a corner that named none, makes the whole mesh use
            // computed normals, because normalizing a zero vector gives NaN.
            if (anyNormals && g.N.All(n => n != Vector3.Zero)) mesh.Normals = g.N.Select(Vector3.Normalize).ToArray();
            else mesh.ComputeNormals();
            mesh.Validate();
            model.Meshes.Add(mesh);
        }
        return model;
    }

    /// <summary>
    /// Adds the library's materials to the table, where a repeated name replaces the earlier entry.
    /// A missing library only logs a warning, so the model still loads.
    /// </summary>
    private static void ReadLibrary(string model, string file, Func<string, byte[]?>? resolve, Dictionary<string, (EngineColor, string?)> into)
    {
        var bytes = file.Contains("..") ? null : resolve?.Invoke(file);
        if (bytes == null)
        {
            Log.Warning($"model '{model}': material library '{file}' is not there; its materials draw white");
            return;
        }
        string? current = null;
        EngineColor color = EngineColor.White;
        string? texture = null;
        // A material is stored only once its lines are over, which is at the next newmtl or at the
        // end of the text. Settings before the first newmtl have no name and are dropped.
        void Flush()
        {
            if (current != null) into[current] = (color, texture);
        }
        foreach (var raw in Encoding.UTF8.GetString(bytes).Split('\n'))
        {
            var parts = raw.Trim().Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2) continue;
            switch (parts[0])
            {
                case "newmtl":
                    Flush();
                    current = parts[1];
                    color = EngineColor.White;
                    texture = null;
                    break;
                case "Kd" when parts.Length >= 4:
                    // Clamps to 0..1 and reads an unparsable number as 1, so "Kd 1.5 x 0.2" gives
                    // (1, 1, 0.2).
                    float P(int i) => float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? Math.Clamp(v, 0, 1) : 1;
                    color = new EngineColor(P(1), P(2), P(3), 1);
                    break;
                case "map_Kd":
                    // Taking the last word skips any options written before the file name.
                    texture = parts[^1];
                    break;
            }
        }
        Flush();
    }

    /// <summary>
    /// A name missing from the libraries keeps the plain standard material. A texture that is not
    /// found, or fails to decode with one of the caught exceptions, leaves the material with its
    /// colour alone.
    /// </summary>
    private static Material MakeMaterial(string model, string name, Dictionary<string, (EngineColor Color, string? Texture)> libraries, Func<string, byte[]?>? resolve)
    {
        var m = new Material(ShaderRegistry.Find(ShaderRegistry.StandardName), name);
        if (!libraries.TryGetValue(name, out var def)) return m;
        m.Color = def.Color;
        if (def.Texture != null && !def.Texture.Contains("..") && resolve?.Invoke(def.Texture) is { } bytes)
        {
            try
            {
                m.MainTexture = Texture.Decode(def.Texture, bytes);
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or InvalidDataException)
            {
                Log.Warning($"model '{model}': texture '{def.Texture}' of material '{name}' could not be read ({e.Message})");
            }
        }
        return m;
    }
}
