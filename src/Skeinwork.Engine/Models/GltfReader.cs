using System.Numerics;
using System.Text;
using System.Text.Json;
using Skeinwork.Engine.Animation;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Rendering;
using EngineColor = Skeinwork.Engine.Mathematics.Color;

namespace Skeinwork.Engine.Models;

/// <summary>
/// Reads glTF 2.0 models (binary ".glb" or JSON ".gltf" with embedded or resolvable buffers): triangle meshes with
/// normals, texture coordinates, base colours and textures, the first skin and its animations. Axes are mirrored
/// into the engine's left-handed ones (x negated), as the drawing layer expects.
/// </summary>
internal sealed class GltfReader
{
    private const uint GlbMagic = 0x46546C67;
    private const uint JsonChunk = 0x4E4F534A;
    private const uint BinChunk = 0x004E4942;

    private readonly string _name;
    private readonly Func<string, byte[]?>? _resolve;
    private readonly List<byte[]> _buffers = new();
    private JsonElement _root;
    private byte[]? _glbBin;

    private GltfReader(string name, Func<string, byte[]?>? resolve)
    {
        _name = name;
        _resolve = resolve;
    }

    public static Model Read(string name, byte[] data, Func<string, byte[]?>? resolve)
    {
        var r = new GltfReader(name, resolve);
        return r.Parse(data);
    }

    private ModelFormatException Bad(string what) => new($"model '{_name}': {what}");

    private Model Parse(byte[] data)
    {
        ReadOnlyMemory<byte> json;
        if (data.Length >= 12 && BitConverter.ToUInt32(data, 0) == GlbMagic)
        {
            uint version = BitConverter.ToUInt32(data, 4);
            if (version != 2) throw Bad($"binary glTF version {version} is not 2");
            int length = (int)Math.Min(BitConverter.ToUInt32(data, 8), (uint)data.Length);
            int at = 12;
            json = default;
            while (at + 8 <= length)
            {
                int chunkLength = BitConverter.ToInt32(data, at);
                uint type = BitConverter.ToUInt32(data, at + 4);
                if (chunkLength < 0 || at + 8 + chunkLength > length) throw Bad("a chunk runs past the end of the file");
                if (type == JsonChunk) json = data.AsMemory(at + 8, chunkLength);
                else if (type == BinChunk) _glbBin = data.AsSpan(at + 8, chunkLength).ToArray();
                at += 8 + ((chunkLength + 3) & ~3);
            }
            if (json.IsEmpty) throw Bad("the binary file has no JSON chunk");
        }
        else json = data;

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw Bad("not glTF: " + e.Message);
        }
        using (doc)
        {
            _root = doc.RootElement;
            if (_root.ValueKind != JsonValueKind.Object || !_root.TryGetProperty("asset", out var asset))
                throw Bad("not glTF: no \"asset\" object");
            var version = asset.TryGetProperty("version", out var v) ? v.GetString() : null;
            if (version == null || !version.StartsWith("2.")) throw Bad($"glTF version {version ?? "(none)"} is not 2.x");
            LoadBuffers();
            return Build();
        }
    }

    private void LoadBuffers()
    {
        if (!_root.TryGetProperty("buffers", out var buffers)) return;
        int i = 0;
        foreach (var b in buffers.EnumerateArray())
        {
            byte[]? bytes;
            if (!b.TryGetProperty("uri", out var uri))
            {
                bytes = _glbBin ?? throw Bad($"buffer {i} has no data");
            }
            else bytes = LoadUri(uri.GetString() ?? "", $"buffer {i}");
            int declared = b.TryGetProperty("byteLength", out var bl) ? bl.GetInt32() : bytes.Length;
            if (bytes.Length < declared) throw Bad($"buffer {i} holds {bytes.Length} bytes of the {declared} it declares");
            _buffers.Add(bytes);
            i++;
        }
    }

    private byte[] LoadUri(string uri, string what)
    {
        if (uri.StartsWith("data:", StringComparison.Ordinal))
        {
            int comma = uri.IndexOf(',');
            if (comma < 0 || !uri[..comma].EndsWith(";base64", StringComparison.Ordinal)) throw Bad($"{what} has a data address that is not base64");
            try
            {
                return Convert.FromBase64String(uri[(comma + 1)..]);
            }
            catch (FormatException)
            {
                throw Bad($"{what} has broken base64 data");
            }
        }
        var name = Uri.UnescapeDataString(uri);
        if (name.Contains("..") || Path.IsPathRooted(name)) throw Bad($"{what} names '{name}' outside the model");
        return _resolve?.Invoke(name) ?? throw Bad($"{what} names '{name}', which is not there");
    }

    private static JsonElement Item(JsonElement root, string list, int index, Func<string, ModelFormatException> bad)
    {
        if (!root.TryGetProperty(list, out var arr) || index < 0 || index >= arr.GetArrayLength()) throw bad($"{list}[{index}] does not exist");
        return arr[index];
    }

    private JsonElement Item(string list, int index) => Item(_root, list, index, Bad);

    private static int Int(JsonElement e, string name, int fallback = -1) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt32() : fallback;

    // ---------------------------------------------------------------- accessors

    private static int Components(string type) => type switch
    {
        "SCALAR" => 1, "VEC2" => 2, "VEC3" => 3, "VEC4" => 4, "MAT4" => 16, "MAT3" => 9, "MAT2" => 4,
        _ => 0,
    };

    /// <summary>An accessor's values as floats (normalised integers brought to 0..1 or -1..1), with its width.</summary>
    private (float[] Values, int Width) ReadAccessor(int index)
    {
        var acc = Item("accessors", index);
        if (acc.TryGetProperty("sparse", out _)) throw Bad($"accessor {index} is sparse, which this reader does not take");
        int count = Int(acc, "count", 0);
        int width = Components(acc.GetProperty("type").GetString() ?? "");
        int type = Int(acc, "componentType", 0);
        bool normalized = acc.TryGetProperty("normalized", out var n) && n.GetBoolean();
        if (width == 0 || count < 0) throw Bad($"accessor {index} has an unknown type");
        int size = type switch { 5120 or 5121 => 1, 5122 or 5123 => 2, 5125 or 5126 => 4, _ => throw Bad($"accessor {index} has component type {type}") };
        var values = new float[count * width];
        if (!acc.TryGetProperty("bufferView", out var bvIndex)) return (values, width);
        var view = Item("bufferViews", bvIndex.GetInt32());
        int buffer = Int(view, "buffer", 0);
        if (buffer < 0 || buffer >= _buffers.Count) throw Bad($"buffer view {bvIndex} names missing buffer {buffer}");
        var bytes = _buffers[buffer];
        int viewOffset = Int(view, "byteOffset", 0), viewLength = Int(view, "byteLength", 0);
        int stride = Int(view, "byteStride", 0);
        if (stride == 0) stride = size * width;
        int start = viewOffset + Int(acc, "byteOffset", 0);
        long end = count == 0 ? start : start + (long)stride * (count - 1) + size * width;
        if (start < 0 || end > viewOffset + (long)viewLength || end > bytes.Length) throw Bad($"accessor {index} reads past its buffer");
        for (int i = 0; i < count; i++)
        {
            int at = start + i * stride;
            for (int c = 0; c < width; c++)
            {
                int p = at + c * size;
                values[i * width + c] = type switch
                {
                    5126 => BitConverter.ToSingle(bytes, p),
                    5121 => normalized ? bytes[p] / 255f : bytes[p],
                    5120 => normalized ? MathF.Max((sbyte)bytes[p] / 127f, -1f) : (sbyte)bytes[p],
                    5123 => normalized ? BitConverter.ToUInt16(bytes, p) / 65535f : BitConverter.ToUInt16(bytes, p),
                    5122 => normalized ? MathF.Max(BitConverter.ToInt16(bytes, p) / 32767f, -1f) : BitConverter.ToInt16(bytes, p),
                    _ => BitConverter.ToUInt32(bytes, p),
                };
            }
        }
        return (values, width);
    }

    private int[] ReadIndices(int index)
    {
        var acc = Item("accessors", index);
        int type = Int(acc, "componentType", 0);
        var (values, _) = ReadAccessor(index);
        if (type == 5125)
        {
            // Large indices do not survive floats; read them again as integers.
            var view = Item("bufferViews", acc.GetProperty("bufferView").GetInt32());
            var bytes = _buffers[Int(view, "buffer", 0)];
            int start = Int(view, "byteOffset", 0) + Int(acc, "byteOffset", 0);
            var ints = new int[values.Length];
            for (int i = 0; i < ints.Length; i++) ints[i] = (int)Math.Min(BitConverter.ToUInt32(bytes, start + i * 4), int.MaxValue);
            return ints;
        }
        return values.Select(v => (int)v).ToArray();
    }

    // ---------------------------------------------------------------- the model

    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);

    private static Vector3 Flip(Vector3 v) => new(-v.X, v.Y, v.Z);

    private static Quaternion Flip(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    private static Matrix4x4 Flip(Matrix4x4 m) => Mirror * m * Mirror;

    private (Vector3 T, Quaternion R, Vector3 S) LocalOf(JsonElement node)
    {
        if (node.TryGetProperty("matrix", out var mat))
        {
            var f = mat.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            if (f.Length != 16) throw Bad("a node matrix does not have 16 numbers");
            var m = new Matrix4x4(f[0], f[1], f[2], f[3], f[4], f[5], f[6], f[7], f[8], f[9], f[10], f[11], f[12], f[13], f[14], f[15]);
            if (!Matrix4x4.Decompose(m, out var s, out var r, out var t)) return (Vector3.Zero, Quaternion.Identity, Vector3.One);
            return (t, r, s);
        }
        var tr = node.TryGetProperty("translation", out var tt) ? Vec3(tt) : Vector3.Zero;
        var rot = node.TryGetProperty("rotation", out var rr) ? Quat(rr) : Quaternion.Identity;
        var sc = node.TryGetProperty("scale", out var ss) ? Vec3(ss) : Vector3.One;
        return (tr, rot, sc);
    }

    private static Vector3 Vec3(JsonElement e) => new(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());

    private static Quaternion Quat(JsonElement e) => Quaternion.Normalize(new Quaternion(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle(), e[3].GetSingle()));

    private static Matrix4x4 Compose((Vector3 T, Quaternion R, Vector3 S) l) =>
        Matrix4x4.CreateScale(l.S) * Matrix4x4.CreateFromQuaternion(l.R) * Matrix4x4.CreateTranslation(l.T);

    private Model Build()
    {
        var model = new Model(_name);
        int nodeCount = _root.TryGetProperty("nodes", out var nodes) ? nodes.GetArrayLength() : 0;
        var parent = new int[nodeCount];
        Array.Fill(parent, -1);
        for (int i = 0; i < nodeCount; i++)
            if (nodes[i].TryGetProperty("children", out var ch))
                foreach (var c in ch.EnumerateArray())
                {
                    int ci = c.GetInt32();
                    if (ci < 0 || ci >= nodeCount || parent[ci] != -1 || ci == i) throw Bad($"node {i} has a bad child {ci}");
                    parent[ci] = i;
                }
        var world = new Matrix4x4[nodeCount];
        var done = new bool[nodeCount];
        Matrix4x4 WorldOf(int i, int depth)
        {
            if (depth > nodeCount) throw Bad("the node tree has a loop");
            if (done[i]) return world[i];
            var local = Compose(LocalOf(nodes[i]));
            world[i] = parent[i] >= 0 ? local * WorldOf(parent[i], depth + 1) : local;
            done[i] = true;
            return world[i];
        }
        for (int i = 0; i < nodeCount; i++) WorldOf(i, 0);

        ReadMaterials(model);
        var (skeleton, jointOfNode) = ReadSkin(nodes, parent, world);
        model.Skeleton = skeleton;

        for (int i = 0; i < nodeCount; i++)
        {
            var node = nodes[i];
            int meshIndex = Int(node, "mesh");
            if (meshIndex < 0) continue;
            bool skinned = skeleton != null && Int(node, "skin") == 0;
            var mesh = Item("meshes", meshIndex);
            int p = 0;
            foreach (var prim in mesh.GetProperty("primitives").EnumerateArray())
            {
                int mode = Int(prim, "mode", 4);
                if (mode != 4)
                {
                    Log.Warning($"model '{_name}': primitive {p} of mesh {meshIndex} is not a triangle list (mode {mode}); it is left out");
                    p++;
                    continue;
                }
                model.Meshes.Add(ReadPrimitive(prim, skinned ? Matrix4x4.Identity : world[i], skinned, jointOfNode,
                    (mesh.TryGetProperty("name", out var nm) ? nm.GetString() : null) ?? $"mesh{meshIndex}", p));
                p++;
            }
        }
        if (model.Meshes.Count == 0) throw Bad("no triangle meshes");
        if (skeleton != null) ReadAnimations(model, jointOfNode);
        return model;
    }

    private Mesh ReadPrimitive(JsonElement prim, Matrix4x4 world, bool skinned, Dictionary<int, int> jointOfNode, string name, int index)
    {
        var attrs = prim.GetProperty("attributes");
        if (!attrs.TryGetProperty("POSITION", out var pos)) throw Bad($"mesh '{name}' has no positions");
        var (pv, pw) = ReadAccessor(pos.GetInt32());
        if (pw != 3) throw Bad($"mesh '{name}' positions are not three numbers each");
        int n = pv.Length / 3;
        var mesh = new Mesh(index == 0 ? name : $"{name}.{index}");
        var normalMatrix = world;
        normalMatrix.Translation = Vector3.Zero;
        mesh.Vertices = new Vector3[n];
        for (int i = 0; i < n; i++) mesh.Vertices[i] = Flip(Vector3.Transform(new Vector3(pv[i * 3], pv[i * 3 + 1], pv[i * 3 + 2]), world));
        if (attrs.TryGetProperty("NORMAL", out var nrm))
        {
            var (nv, _) = ReadAccessor(nrm.GetInt32());
            if (nv.Length != n * 3) throw Bad($"mesh '{name}' has {nv.Length / 3} normals for {n} vertices");
            mesh.Normals = new Vector3[n];
            for (int i = 0; i < n; i++)
            {
                var v = Vector3.TransformNormal(new Vector3(nv[i * 3], nv[i * 3 + 1], nv[i * 3 + 2]), normalMatrix);
                mesh.Normals[i] = Flip(v.LengthSquared() > 0 ? Vector3.Normalize(v) : Vector3.UnitY);
            }
        }
        if (attrs.TryGetProperty("TEXCOORD_0", out var uv))
        {
            var (tv, _) = ReadAccessor(uv.GetInt32());
            if (tv.Length != n * 2) throw Bad($"mesh '{name}' has {tv.Length / 2} texture coordinates for {n} vertices");
            mesh.TexCoords = new Vector2[n];
            // The file's texture origin is the top-left corner; the engine's is the lower-left.
            for (int i = 0; i < n; i++) mesh.TexCoords[i] = new Vector2(tv[i * 2], 1f - tv[i * 2 + 1]);
        }
        if (prim.TryGetProperty("indices", out var ind)) mesh.Indices = ReadIndices(ind.GetInt32());
        else mesh.Indices = Enumerable.Range(0, n).ToArray();
        if (skinned && attrs.TryGetProperty("JOINTS_0", out var jo) && attrs.TryGetProperty("WEIGHTS_0", out var we))
        {
            var (jv, _) = ReadAccessor(jo.GetInt32());
            var (wv, _) = ReadAccessor(we.GetInt32());
            if (jv.Length != n * 4 || wv.Length != n * 4) throw Bad($"mesh '{name}' joints or weights do not match its vertices");
            var skinJoints = SkinJointNodes();
            mesh.Joints = new int[n * 4];
            mesh.Weights = new float[n * 4];
            for (int i = 0; i < n; i++)
            {
                float sum = 0;
                for (int k = 0; k < 4; k++)
                {
                    int j = (int)jv[i * 4 + k];
                    if (j < 0 || j >= skinJoints.Length) throw Bad($"mesh '{name}' names joint {j} of a skin of {skinJoints.Length}");
                    mesh.Joints[i * 4 + k] = jointOfNode[skinJoints[j]];
                    mesh.Weights[i * 4 + k] = MathF.Max(0, wv[i * 4 + k]);
                    sum += mesh.Weights[i * 4 + k];
                }
                if (sum > 0)
                    for (int k = 0; k < 4; k++) mesh.Weights[i * 4 + k] /= sum;
                else mesh.Weights[i * 4] = 1;
            }
        }
        mesh.MaterialIndex = Math.Max(0, Int(prim, "material", 0));
        mesh.Validate();
        if (mesh.Normals.Length == 0) mesh.ComputeNormals();
        return mesh;
    }

    private int[] SkinJointNodes()
    {
        var skin = Item("skins", 0);
        return skin.GetProperty("joints").EnumerateArray().Select(j => j.GetInt32()).ToArray();
    }

    private (Skeleton?, Dictionary<int, int>) ReadSkin(JsonElement nodes, int[] parent, Matrix4x4[] world)
    {
        var map = new Dictionary<int, int>();
        if (!_root.TryGetProperty("skins", out var skins) || skins.GetArrayLength() == 0) return (null, map);
        var skin = skins[0];
        var joints = SkinJointNodes();
        if (joints.Length == 0) return (null, map);
        foreach (var j in joints)
            if (j < 0 || j >= parent.Length) throw Bad($"the skin names missing node {j}");
        var set = new HashSet<int>(joints);
        int Depth(int node)
        {
            int d = 0;
            for (int p = parent[node]; p >= 0; p = parent[p]) d++;
            return d;
        }
        // Parents before children.
        var order = joints.Select((node, i) => (node, i)).OrderBy(x => Depth(x.node)).ThenBy(x => x.i).ToArray();
        var skel = new Skeleton(joints.Length);
        for (int k = 0; k < order.Length; k++) map[order[k].node] = k;
        Matrix4x4[]? ibm = null;
        if (skin.TryGetProperty("inverseBindMatrices", out var ib))
        {
            var (v, w) = ReadAccessor(ib.GetInt32());
            if (w != 16 || v.Length != joints.Length * 16) throw Bad("the skin's inverse bind matrices do not match its joints");
            ibm = new Matrix4x4[joints.Length];
            for (int i = 0; i < joints.Length; i++)
            {
                int o = i * 16;
                ibm[i] = new Matrix4x4(v[o], v[o + 1], v[o + 2], v[o + 3], v[o + 4], v[o + 5], v[o + 6], v[o + 7],
                    v[o + 8], v[o + 9], v[o + 10], v[o + 11], v[o + 12], v[o + 13], v[o + 14], v[o + 15]);
            }
        }
        Matrix4x4 rootTransform = Matrix4x4.Identity;
        for (int k = 0; k < order.Length; k++)
        {
            var (node, original) = order[k];
            var n = nodes[node];
            skel.Names[k] = (n.TryGetProperty("name", out var nm) ? nm.GetString() : null) ?? $"joint{node}";
            int p = parent[node];
            while (p >= 0 && !set.Contains(p)) p = parent[p];
            skel.Parents[k] = p >= 0 ? map[p] : -1;
            if (p < 0 && parent[node] >= 0) rootTransform = world[parent[node]];
            var (t, r, s) = LocalOf(n);
            skel.RestTranslation[k] = Flip(t);
            skel.RestRotation[k] = Flip(r);
            skel.RestScale[k] = s;
            skel.InverseBind[k] = ibm != null ? Flip(ibm[original]) : Matrix4x4.Identity;
        }
        skel.RootTransform = Flip(rootTransform);
        return (skel, map);
    }

    private void ReadMaterials(Model model)
    {
        if (!_root.TryGetProperty("materials", out var mats) || mats.GetArrayLength() == 0)
        {
            model.Materials.Add(new Material(ShaderRegistry.Find(ShaderRegistry.StandardName), "default"));
            return;
        }
        int i = 0;
        foreach (var m in mats.EnumerateArray())
        {
            var name = (m.TryGetProperty("name", out var nm) ? nm.GetString() : null) ?? $"material{i}";
            var mat = new Material(ShaderRegistry.Find(ShaderRegistry.StandardName), name);
            if (m.TryGetProperty("pbrMetallicRoughness", out var pbr))
            {
                if (pbr.TryGetProperty("baseColorFactor", out var f) && f.GetArrayLength() == 4)
                    mat.Color = new EngineColor(f[0].GetSingle(), f[1].GetSingle(), f[2].GetSingle(), f[3].GetSingle());
                if (pbr.TryGetProperty("baseColorTexture", out var bt) && Int(bt, "index") is var ti and >= 0)
                {
                    try
                    {
                        mat.MainTexture = ReadTexture(ti);
                    }
                    catch (Exception e) when (e is ModelFormatException or InvalidOperationException or FormatException or InvalidDataException)
                    {
                        Log.Warning($"model '{_name}': texture of material '{name}' could not be read ({e.Message}); it draws with its colour only");
                    }
                }
            }
            if (m.TryGetProperty("alphaMode", out var am) && am.GetString() == "BLEND") mat.RenderQueue = ShaderRegistry.TransparentQueue;
            model.Materials.Add(mat);
            i++;
        }
    }

    private Texture ReadTexture(int index)
    {
        var tex = Item("textures", index);
        int source = Int(tex, "source");
        var image = Item("images", source);
        byte[] bytes;
        if (image.TryGetProperty("bufferView", out var bv))
        {
            var view = Item("bufferViews", bv.GetInt32());
            int buffer = Int(view, "buffer", 0);
            if (buffer < 0 || buffer >= _buffers.Count) throw Bad($"image {source} names missing buffer {buffer}");
            int off = Int(view, "byteOffset", 0), len = Int(view, "byteLength", 0);
            if (off < 0 || len < 0 || off + (long)len > _buffers[buffer].Length) throw Bad($"image {source} reads past its buffer");
            bytes = _buffers[buffer].AsSpan(off, len).ToArray();
        }
        else bytes = LoadUri(image.TryGetProperty("uri", out var u) ? u.GetString() ?? "" : "", $"image {source}");
        return Texture.Decode($"{_name}#image{source}", bytes);
    }

    private void ReadAnimations(Model model, Dictionary<int, int> jointOfNode)
    {
        if (!_root.TryGetProperty("animations", out var anims)) return;
        int a = 0;
        foreach (var anim in anims.EnumerateArray())
        {
            var name = (anim.TryGetProperty("name", out var nm) ? nm.GetString() : null) ?? $"animation{a}";
            var samplers = anim.GetProperty("samplers");
            var clip = new AnimationClip(name, 0);
            foreach (var ch in anim.GetProperty("channels").EnumerateArray())
            {
                var target = ch.GetProperty("target");
                int node = Int(target, "node");
                if (!jointOfNode.TryGetValue(node, out int joint)) continue;
                var path = target.GetProperty("path").GetString();
                var kind = path switch { "translation" => CurveKind.Translation, "rotation" => CurveKind.Rotation, "scale" => CurveKind.Scale, _ => (CurveKind?)null };
                if (kind == null) continue;
                int si = Int(ch, "sampler");
                if (si < 0 || si >= samplers.GetArrayLength()) throw Bad($"animation '{name}' names missing sampler {si}");
                var sampler = samplers[si];
                var (times, _) = ReadAccessor(Int(sampler, "input"));
                var (values, width) = ReadAccessor(Int(sampler, "output"));
                var interp = (sampler.TryGetProperty("interpolation", out var ip) ? ip.GetString() : null) switch
                {
                    "STEP" => CurveInterpolation.Step,
                    "CUBICSPLINE" => CurveInterpolation.CubicSpline,
                    _ => CurveInterpolation.Linear,
                };
                int per = interp == CurveInterpolation.CubicSpline ? 3 : 1;
                if (values.Length != times.Length * width * per) throw Bad($"animation '{name}' has {values.Length} values for {times.Length} times");
                var keys = new Vector4[times.Length];
                for (int k = 0; k < times.Length; k++)
                {
                    int o = (k * per + (per == 3 ? 1 : 0)) * width;
                    keys[k] = kind == CurveKind.Rotation
                        ? new Vector4(values[o], -values[o + 1], -values[o + 2], values[o + 3])
                        : kind == CurveKind.Translation ? new Vector4(-values[o], values[o + 1], values[o + 2], 0) : new Vector4(values[o], values[o + 1], values[o + 2], 0);
                }
                clip.Curves.Add(new JointCurve(model.Skeleton!.Names[joint], kind.Value, times, keys, interp == CurveInterpolation.Step ? CurveInterpolation.Step : CurveInterpolation.Linear));
                if (times.Length > 0) clip.Length = MathF.Max(clip.Length, times[^1]);
            }
            model.Clips.Add(clip);
            a++;
        }
    }
}
