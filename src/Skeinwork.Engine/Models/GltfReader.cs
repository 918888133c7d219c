using System.Numerics;
using System.Text.Json;
using SharpGLTF.Schema2;
using Skeinwork.Engine.Animation;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Rendering;
using EngineColor = Skeinwork.Engine.Mathematics.Color;
using GltfMaterial = SharpGLTF.Schema2.Material;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using GltfTexture = SharpGLTF.Schema2.Texture;
using Material = Skeinwork.Engine.Rendering.Material;
using Texture = Skeinwork.Engine.Rendering.Texture;

namespace Skeinwork.Engine.Models;

/// <summary>
/// Reads glTF 2.0 models (binary ".glb", or JSON ".gltf" with embedded or resolvable buffers and images) through
/// SharpGLTF: triangle lists, strips and fans, sparse and quantized accessors, normals, texture coordinates (with
/// their texture transform), vertex colours, base colours and textures, every skin, node animations, and morph
/// targets with their animated weights. A model with skins or animations becomes a skeleton of the nodes that move:
/// skin joints bind their vertices, a rigid mesh below an animated node follows that node, and a mesh whose morph
/// weights are animated keeps its targets. Axes are mirrored into the engine's left-handed ones (x negated), as
/// the drawing layer expects. Required extensions the engine cannot honour (compressed geometry, KTX2 or WebP
/// textures without a fallback) refuse the model by name.
/// </summary>
internal sealed class GltfReader
{
    private const uint GlbMagic = 0x46546C67;
    private const uint JsonChunk = 0x4E4F534A;

    /// <summary>Required extensions read (or safely drawn without: material and light extras are left out).</summary>
    private static readonly HashSet<string> Understood = new(StringComparer.Ordinal)
    {
        "KHR_texture_transform", "KHR_mesh_quantization", "KHR_materials_unlit", "KHR_materials_emissive_strength",
        "KHR_materials_ior", "KHR_materials_specular", "KHR_materials_clearcoat", "KHR_materials_sheen",
        "KHR_materials_transmission", "KHR_materials_volume", "KHR_materials_iridescence", "KHR_materials_anisotropy",
        "KHR_materials_dispersion", "KHR_materials_pbrSpecularGlossiness", "KHR_lights_punctual", "KHR_materials_variants",
        "EXT_mesh_gpu_instancing",
    };

    private static readonly Dictionary<string, string> Refused = new(StringComparer.Ordinal)
    {
        ["KHR_draco_mesh_compression"] = "Draco-compressed geometry",
        ["EXT_meshopt_compression"] = "meshopt-compressed geometry",
        ["KHR_meshopt_compression"] = "meshopt-compressed geometry",
        ["KHR_texture_basisu"] = "KTX2 (Basis Universal) textures without a PNG or JPEG fallback",
        ["EXT_texture_webp"] = "WebP textures without a PNG or JPEG fallback",
        ["EXT_texture_avif"] = "AVIF textures without a PNG or JPEG fallback",
    };

    // Stands in for an image file the model names but that is not there, so the rest of the model still loads.
    private static readonly byte[] MissingImage = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR4nGP4//8/AwAI/AL+hc2rNAAAAABJRU5ErkJggg==");

    private readonly string _name;
    private readonly Func<string, byte[]?>? _resolve;
    private readonly Dictionary<int, Texture?> _textures = new();
    private ModelRoot _root = null!;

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
        CheckHeader(data);
        var context = ReadContext.Create(Satellite);
        context.Validation = SharpGLTF.Validation.ValidationMode.TryFix;
        try
        {
            using var stream = new MemoryStream(data, writable: false);
            _root = context.ReadSchema2(stream);
        }
        catch (ModelFormatException)
        {
            throw;
        }
        catch (Exception e) when (e is SharpGLTF.Validation.ModelException or JsonException or InvalidDataException or FormatException
            or ArgumentException or InvalidOperationException or NotSupportedException or IndexOutOfRangeException or OverflowException or IOException)
        {
            // What the file names but is not there comes back from SharpGLTF wrapped: pass it on as it was said.
            if (Inner(e) is ModelFormatException named) throw named;
            throw Bad("not a glTF 2.0 model this engine reads: " + Inner(e).Message);
        }
        return Build();
    }

    private static Exception Inner(Exception e)
    {
        while (e.InnerException != null && e is not ModelFormatException) e = e.InnerException;
        return e;
    }

    /// <summary>The version and the required extensions, read before anything else so a refusal names them.</summary>
    private void CheckHeader(byte[] data)
    {
        ReadOnlyMemory<byte> json = data;
        if (data.Length >= 4 && BitConverter.ToUInt32(data, 0) == GlbMagic)
        {
            if (data.Length < 20) throw Bad("the binary file is cut short");
            uint version = BitConverter.ToUInt32(data, 4);
            if (version != 2) throw Bad($"binary glTF version {version} is not supported; export the model as glTF 2.0");
            int length = BitConverter.ToInt32(data, 12);
            if (BitConverter.ToUInt32(data, 16) != JsonChunk || length < 0 || 20L + length > data.Length) throw Bad("the binary file has no whole JSON chunk");
            json = data.AsMemory(20, length);
        }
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
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("asset", out var asset) || asset.ValueKind != JsonValueKind.Object)
                throw Bad("not glTF: no \"asset\" object");
            var version = asset.TryGetProperty("version", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            if (version == null || !version.StartsWith("2.", StringComparison.Ordinal))
                throw Bad($"glTF version {version ?? "(none)"} is not supported; export the model as glTF 2.0");
            if (!root.TryGetProperty("extensionsRequired", out var required) || required.ValueKind != JsonValueKind.Array) return;
            foreach (var ext in required.EnumerateArray())
            {
                var id = ext.ValueKind == JsonValueKind.String ? ext.GetString() ?? "" : ext.ToString();
                if (Understood.Contains(id)) continue;
                if (Refused.TryGetValue(id, out var what)) throw Bad($"it requires the extension {id} ({what}), which this engine does not read; export it without");
                throw Bad($"it requires the extension {id}, which this engine does not read");
            }
        }
    }

    private ArraySegment<byte> Satellite(string uri)
    {
        var name = Uri.UnescapeDataString(uri);
        if (name.Contains("..") || Path.IsPathRooted(name)) throw Bad($"it names '{name}' outside the model");
        var bytes = _resolve?.Invoke(name);
        if (bytes != null) return bytes;
        var ext = Path.GetExtension(name).ToLowerInvariant();
        if (ext is ".png" or ".jpg" or ".jpeg" or ".ktx2" or ".webp")
        {
            Log.Warning($"model '{_name}': image '{name}' is not there; its materials draw with their colour only");
            return MissingImage;
        }
        throw Bad($"it names '{name}', which is not there");
    }

    // ---------------------------------------------------------------- the model

    private static Vector3 Flip(Vector3 v) => new(-v.X, v.Y, v.Z);

    private static Quaternion Flip(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);

    private static Matrix4x4 Flip(Matrix4x4 m) => Mirror * m * Mirror;

    private IEnumerable<Node> SceneNodes()
    {
        var scene = _root.DefaultScene ?? _root.LogicalScenes.FirstOrDefault();
        var roots = scene != null ? scene.VisualChildren : _root.LogicalNodes.Where(n => n.VisualParent == null);
        var stack = new Stack<Node>(roots.Reverse());
        var seen = new HashSet<int>();
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            if (!seen.Add(n.LogicalIndex)) continue;
            yield return n;
            foreach (var c in n.VisualChildren.Reverse()) stack.Push(c);
        }
    }

    private Model Build()
    {
        var model = new Model(_name);
        ReadMaterials(model);
        var nodes = SceneNodes().ToList();

        // The nodes that move: skin joints, animated nodes and, for each, the nodes above it.
        var animated = new HashSet<int>();
        var weighted = new HashSet<int>();
        foreach (var anim in _root.LogicalAnimations)
            foreach (var ch in anim.Channels)
            {
                if (ch.TargetNode == null) continue;
                animated.Add(ch.TargetNode.LogicalIndex);
                if (ch.TargetNodePath == PropertyPath.weights) weighted.Add(ch.TargetNode.LogicalIndex);
            }
        var skinJoints = new HashSet<int>(_root.LogicalSkins.SelectMany(s => s.Joints).Select(j => j.LogicalIndex));
        var moving = new HashSet<int>();
        foreach (var n in nodes)
        {
            if (!animated.Contains(n.LogicalIndex) && !skinJoints.Contains(n.LogicalIndex)) continue;
            for (var p = n; p != null && moving.Add(p.LogicalIndex); p = p.VisualParent) { }
        }
        bool Moves(Node n)
        {
            for (var p = n; p != null; p = p.VisualParent)
                if (animated.Contains(p.LogicalIndex) || skinJoints.Contains(p.LogicalIndex)) return true;
            return false;
        }
        // A rigid mesh that moves is carried by its node, which joins the skeleton with the nodes above it.
        foreach (var n in nodes)
            if (n.Mesh != null && n.Skin == null && Moves(n))
                for (var p = n; p != null && moving.Add(p.LogicalIndex); p = p.VisualParent) { }

        var jointOf = new Dictionary<int, int>();
        if (moving.Count > 0) model.Skeleton = BuildSkeleton(nodes.Where(n => moving.Contains(n.LogicalIndex)).ToList(), skinJoints, jointOf);

        foreach (var node in nodes)
        {
            var gmesh = node.Mesh;
            if (gmesh == null) continue;
            var name = gmesh.Name ?? $"mesh{gmesh.LogicalIndex}";
            var weights = (node.MorphWeights is { Count: > 0 } nw ? nw : gmesh.MorphWeights)?.ToArray() ?? Array.Empty<float>();
            foreach (var prim in gmesh.Primitives)
            {
                if (prim.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN))
                {
                    Log.Warning($"model '{_name}': primitive {prim.LogicalIndex} of mesh '{name}' draws {prim.DrawPrimitiveType}, not triangles; it is left out");
                    continue;
                }
                var mesh = ReadPrimitive(prim, prim.LogicalIndex == 0 ? name : $"{name}.{prim.LogicalIndex}");
                if (node.Skin != null && model.Skeleton != null)
                {
                    Bind(mesh, prim, node.Skin, jointOf);
                    if (weighted.Contains(node.LogicalIndex)) KeepMorph(mesh, jointOf[node.LogicalIndex], weights);
                    else BakeMorph(mesh, weights);
                }
                else if (jointOf.TryGetValue(node.LogicalIndex, out int joint))
                {
                    // Stored where the joint's inverse bind matrix sends it back to the node's own space.
                    Matrix4x4.Invert(model.Skeleton!.InverseBind[joint], out var toModel);
                    if (weighted.Contains(node.LogicalIndex)) KeepMorph(mesh, joint, weights);
                    else BakeMorph(mesh, weights);
                    Place(mesh, toModel);
                    mesh.Joints = new int[mesh.VertexCount * 4];
                    mesh.Weights = new float[mesh.VertexCount * 4];
                    for (int i = 0; i < mesh.VertexCount; i++)
                    {
                        mesh.Joints[i * 4] = joint;
                        mesh.Weights[i * 4] = 1;
                    }
                }
                else
                {
                    BakeMorph(mesh, weights);
                    Place(mesh, Flip(node.WorldMatrix));
                }
                mesh.Validate();
                if (mesh.Normals.Length == 0) mesh.ComputeNormals();
                model.Meshes.Add(mesh);
            }
        }
        if (model.Meshes.Count == 0) throw Bad("no triangle meshes");
        if (model.Skeleton != null) ReadAnimations(model, jointOf);
        return model;
    }

    private Skeleton BuildSkeleton(List<Node> joints, HashSet<int> skinJoints, Dictionary<int, int> jointOf)
    {
        var skel = new Skeleton(joints.Count);
        for (int k = 0; k < joints.Count; k++) jointOf[joints[k].LogicalIndex] = k;
        var names = new HashSet<string>(StringComparer.Ordinal);
        // The first skin that binds a joint gives its inverse bind matrix; the other joints are bound where they rest.
        var bound = new Dictionary<int, Matrix4x4>();
        foreach (var skin in _root.LogicalSkins)
            for (int j = 0; j < skin.JointsCount; j++)
            {
                var (node, ibm) = skin.GetJoint(j);
                if (!bound.TryAdd(node.LogicalIndex, ibm) && !Near(bound[node.LogicalIndex], ibm))
                    Log.Warning($"model '{_name}': joint '{node.Name ?? "node" + node.LogicalIndex}' is bound differently by two skins; the first skin's binding is used");
            }
        for (int k = 0; k < joints.Count; k++)
        {
            var n = joints[k];
            var name = n.Name ?? $"node{n.LogicalIndex}";
            if (!names.Add(name))
            {
                name = $"{name}#{n.LogicalIndex}";
                names.Add(name);
            }
            skel.Names[k] = name;
            skel.Parents[k] = n.VisualParent != null && jointOf.TryGetValue(n.VisualParent.LogicalIndex, out var p) ? p : -1;
            if (!Matrix4x4.Decompose(n.LocalMatrix, out var s, out var r, out var t)) (s, r, t) = (Vector3.One, Quaternion.Identity, Vector3.Zero);
            skel.RestTranslation[k] = Flip(t);
            skel.RestRotation[k] = Flip(Quaternion.Normalize(r));
            skel.RestScale[k] = s;
            skel.IsSkinJoint[k] = skinJoints.Contains(n.LogicalIndex);
            if (bound.TryGetValue(n.LogicalIndex, out var inverseBind)) skel.InverseBind[k] = Flip(inverseBind);
            else if (Matrix4x4.Invert(n.WorldMatrix, out var inverse)) skel.InverseBind[k] = Flip(inverse);
            if (n.Mesh != null && (n.MorphWeights is { Count: > 0 } || n.Mesh.MorphWeights is { Count: > 0 }))
                skel.RestWeights[k] = (n.MorphWeights is { Count: > 0 } w ? w : n.Mesh.MorphWeights).ToArray();
        }
        return skel;
    }

    private static bool Near(Matrix4x4 a, Matrix4x4 b)
    {
        var d = a - b;
        return MathF.Abs(d.M11) + MathF.Abs(d.M22) + MathF.Abs(d.M33) + MathF.Abs(d.M41) + MathF.Abs(d.M42) + MathF.Abs(d.M43)
            + MathF.Abs(d.M12) + MathF.Abs(d.M13) + MathF.Abs(d.M21) + MathF.Abs(d.M23) + MathF.Abs(d.M31) + MathF.Abs(d.M32) < 1e-4f;
    }

    private static void Place(Mesh mesh, Matrix4x4 m)
    {
        for (int i = 0; i < mesh.VertexCount; i++) mesh.Vertices[i] = Vector3.Transform(mesh.Vertices[i], m);
        for (int i = 0; i < mesh.Normals.Length; i++)
        {
            var v = Vector3.TransformNormal(mesh.Normals[i], m);
            mesh.Normals[i] = v.LengthSquared() > 0 ? Vector3.Normalize(v) : Vector3.UnitY;
        }
        foreach (var t in mesh.MorphTargets)
        {
            for (int i = 0; i < t.Positions.Length; i++) t.Positions[i] = Vector3.TransformNormal(t.Positions[i], m);
            for (int i = 0; i < t.Normals.Length; i++) t.Normals[i] = Vector3.TransformNormal(t.Normals[i], m);
        }
    }

    private static void BakeMorph(Mesh mesh, float[] weights)
    {
        if (mesh.MorphTargets.Count == 0) return;
        var p = new Vector3[mesh.VertexCount];
        var n = new Vector3[mesh.Normals.Length];
        Skinning.Morph(mesh, weights, p, n);
        mesh.Vertices = p;
        if (n.Length > 0) mesh.Normals = n;
        mesh.MorphTargets.Clear();
    }

    private static void KeepMorph(Mesh mesh, int joint, float[] weights)
    {
        mesh.MorphJoint = joint;
        mesh.MorphWeights = weights;
    }

    private void Bind(Mesh mesh, MeshPrimitive prim, Skin skin, Dictionary<int, int> jointOf)
    {
        var ja = prim.GetVertexAccessor("JOINTS_0");
        var wa = prim.GetVertexAccessor("WEIGHTS_0");
        int n = mesh.VertexCount;
        mesh.Joints = new int[n * 4];
        mesh.Weights = new float[n * 4];
        if (ja == null || wa == null)
        {
            Log.Warning($"model '{_name}': mesh '{mesh.Name}' has a skin but no joints or weights; it stays where it was bound");
            for (int i = 0; i < n; i++) mesh.Weights[i * 4] = 1;
            var root = jointOf[skin.GetJoint(0).Joint.LogicalIndex];
            for (int i = 0; i < n; i++) mesh.Joints[i * 4] = root;
            return;
        }
        var jv = ja.AsVector4Array();
        var wv = wa.AsVector4Array();
        if (jv.Count != n || wv.Count != n) throw Bad($"mesh '{mesh.Name}' joints or weights do not match its vertices");
        var map = new int[skin.JointsCount];
        for (int j = 0; j < map.Length; j++) map[j] = jointOf[skin.GetJoint(j).Joint.LogicalIndex];
        for (int i = 0; i < n; i++)
        {
            var jj = jv[i];
            var ww = wv[i];
            float[] w = { MathF.Max(0, ww.X), MathF.Max(0, ww.Y), MathF.Max(0, ww.Z), MathF.Max(0, ww.W) };
            float[] j4 = { jj.X, jj.Y, jj.Z, jj.W };
            float sum = 0;
            for (int k = 0; k < 4; k++)
            {
                int j = (int)j4[k];
                if (j < 0 || j >= map.Length)
                {
                    if (w[k] > 0) throw Bad($"mesh '{mesh.Name}' names joint {j} of a skin of {map.Length}");
                    j = 0;
                }
                mesh.Joints[i * 4 + k] = map[j];
                mesh.Weights[i * 4 + k] = w[k];
                sum += w[k];
            }
            if (sum > 0)
                for (int k = 0; k < 4; k++) mesh.Weights[i * 4 + k] /= sum;
            else mesh.Weights[i * 4] = 1;
        }
    }

    private Mesh ReadPrimitive(MeshPrimitive prim, string name)
    {
        var pa = prim.GetVertexAccessor("POSITION") ?? throw Bad($"mesh '{name}' has no positions");
        var positions = pa.AsVector3Array();
        int n = positions.Count;
        var mesh = new Mesh(name) { Vertices = new Vector3[n] };
        for (int i = 0; i < n; i++) mesh.Vertices[i] = Flip(positions[i]);
        if (prim.GetVertexAccessor("NORMAL") is { } na)
        {
            var normals = na.AsVector3Array();
            if (normals.Count != n) throw Bad($"mesh '{name}' has {normals.Count} normals for {n} vertices");
            mesh.Normals = new Vector3[n];
            for (int i = 0; i < n; i++) mesh.Normals[i] = Flip(normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.UnitY);
        }
        var material = prim.Material;
        var channel = material?.FindChannel("BaseColor");
        int set = channel?.TextureTransform?.TextureCoordinateOverride ?? channel?.TextureCoordinate ?? 0;
        var ua = prim.GetVertexAccessor($"TEXCOORD_{set}") ?? prim.GetVertexAccessor("TEXCOORD_0");
        if (ua != null)
        {
            var uv = ua.AsVector2Array();
            if (uv.Count != n) throw Bad($"mesh '{name}' has {uv.Count} texture coordinates for {n} vertices");
            var transform = channel?.TextureTransform is { } tt ? tt.Matrix : Matrix3x2.Identity;
            mesh.TexCoords = new Vector2[n];
            // The file's texture origin is the top-left corner; the engine's is the lower-left.
            for (int i = 0; i < n; i++)
            {
                var t = Vector2.Transform(uv[i], transform);
                mesh.TexCoords[i] = new Vector2(t.X, 1f - t.Y);
            }
        }
        if (prim.GetVertexAccessor("COLOR_0") is { } ca)
        {
            var colors = ca.AsColorArray(1f);
            if (colors.Count != n) throw Bad($"mesh '{name}' has {colors.Count} vertex colours for {n} vertices");
            mesh.Colors = colors.ToArray();
        }
        var indices = new List<int>();
        foreach (var (a, b, c) in prim.GetTriangleIndices())
        {
            indices.Add(a);
            indices.Add(b);
            indices.Add(c);
        }
        mesh.Indices = indices.ToArray();
        for (int k = 0; k < prim.MorphTargetsCount; k++)
        {
            var target = prim.GetMorphTargetAccessors(k);
            var dp = new Vector3[n];
            if (target.TryGetValue("POSITION", out var tp))
            {
                var d = tp.AsVector3Array();
                if (d.Count != n) throw Bad($"mesh '{name}' morph target {k} has {d.Count} positions for {n} vertices");
                for (int i = 0; i < n; i++) dp[i] = Flip(d[i]);
            }
            var dn = Array.Empty<Vector3>();
            if (target.TryGetValue("NORMAL", out var tn) && mesh.Normals.Length == n)
            {
                var d = tn.AsVector3Array();
                if (d.Count == n)
                {
                    dn = new Vector3[n];
                    for (int i = 0; i < n; i++) dn[i] = Flip(d[i]);
                }
            }
            mesh.MorphTargets.Add(new MorphTarget(dp, dn));
        }
        mesh.MaterialIndex = material?.LogicalIndex ?? 0;
        return mesh;
    }

    private void ReadMaterials(Model model)
    {
        if (_root.LogicalMaterials.Count == 0)
        {
            model.Materials.Add(new Material(ShaderRegistry.Find(ShaderRegistry.StandardName), "default"));
            return;
        }
        foreach (var m in _root.LogicalMaterials)
        {
            var name = m.Name ?? $"material{m.LogicalIndex}";
            var mat = new Material(ShaderRegistry.Find(ShaderRegistry.StandardName), name);
            var channel = m.FindChannel("BaseColor");
            if (channel is { } ch)
            {
                var c = ch.Color;
                mat.Color = new EngineColor(c.X, c.Y, c.Z, c.W);
                if (ch.Texture is { } texture) mat.MainTexture = ReadTexture(texture, name);
            }
            if (m.Alpha == AlphaMode.BLEND) mat.RenderQueue = ShaderRegistry.TransparentQueue;
            model.Materials.Add(mat);
        }
    }

    private Texture? ReadTexture(GltfTexture texture, string material)
    {
        if (_textures.TryGetValue(texture.LogicalIndex, out var known)) return known;
        Texture? result = null;
        // A texture may carry a KTX2 or WebP image with a PNG or JPEG one to fall back on: the engine draws the latter.
        var image = new[] { texture.PrimaryImage, texture.FallbackImage }.FirstOrDefault(i => i != null && (i.Content.IsPng || i.Content.IsJpg));
        if (image == null)
        {
            Log.Warning($"model '{_name}': the texture of material '{material}' has no PNG or JPEG image; it draws with its colour only");
        }
        else if (image.Content.Content.Span.SequenceEqual(MissingImage))
        {
            // Already named when the file was found missing.
        }
        else
        {
            try
            {
                result = Texture.Decode($"{_name}#image{image.LogicalIndex}", image.Content.Content.ToArray());
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or InvalidDataException or ArgumentException)
            {
                Log.Warning($"model '{_name}': texture of material '{material}' could not be read ({e.Message}); it draws with its colour only");
            }
        }
        _textures[texture.LogicalIndex] = result;
        return result;
    }

    private void ReadAnimations(Model model, Dictionary<int, int> jointOf)
    {
        var skel = model.Skeleton!;
        foreach (var anim in _root.LogicalAnimations)
        {
            var clip = new AnimationClip(anim.Name ?? $"animation{anim.LogicalIndex}", 0);
            foreach (var ch in anim.Channels)
            {
                if (ch.TargetNode == null || !jointOf.TryGetValue(ch.TargetNode.LogicalIndex, out int joint)) continue;
                var target = skel.Names[joint];
                switch (ch.TargetNodePath)
                {
                    case PropertyPath.translation:
                        Add(clip, Curve(target, CurveKind.Translation, ch.GetTranslationSampler(), v => new Vector4(-v.X, v.Y, v.Z, 0)));
                        break;
                    case PropertyPath.rotation:
                        Add(clip, Curve(target, CurveKind.Rotation, ch.GetRotationSampler(), q =>
                        {
                            var f = Flip(Quaternion.Normalize(q));
                            return new Vector4(f.X, f.Y, f.Z, f.W);
                        }));
                        break;
                    case PropertyPath.scale:
                        Add(clip, Curve(target, CurveKind.Scale, ch.GetScaleSampler(), v => new Vector4(v, 0)));
                        break;
                    case PropertyPath.weights:
                        var sampler = ch.GetMorphSampler();
                        var keys = Keys(sampler);
                        int count = keys.Length > 0 ? keys[0].Value.Length : 0;
                        for (int k = 0; k < count; k++)
                        {
                            int kk = k;
                            Add(clip, new JointCurve(target, CurveKind.Weight, keys.Select(x => x.Time).ToArray(),
                                keys.Select(x => new Vector4(kk < x.Value.Length ? x.Value[kk] : 0, 0, 0, 0)).ToArray(), Interpolation(sampler.InterpolationMode)) { Channel = k });
                        }
                        break;
                }
            }
            model.Clips.Add(clip);
        }
    }

    private static void Add(AnimationClip clip, JointCurve curve)
    {
        clip.Curves.Add(curve);
        if (curve.Times.Length > 0) clip.Length = MathF.Max(clip.Length, curve.Times[^1]);
    }

    private static CurveInterpolation Interpolation(AnimationInterpolationMode mode) =>
        mode == AnimationInterpolationMode.STEP ? CurveInterpolation.Step : CurveInterpolation.Linear;

    // Cubic spline keys are followed through their values (their tangents left out).
    private static (float Time, T Value)[] Keys<T>(IAnimationSampler<T> sampler) =>
        sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE
            ? sampler.GetCubicKeys().Select(k => (k.Key, k.Value.Item2)).ToArray()
            : sampler.GetLinearKeys().Select(k => (k.Key, k.Value)).ToArray();

    private static JointCurve Curve<T>(string target, CurveKind kind, IAnimationSampler<T> sampler, Func<T, Vector4> value)
    {
        var keys = Keys(sampler);
        return new JointCurve(target, kind, keys.Select(k => k.Time).ToArray(), keys.Select(k => value(k.Value)).ToArray(), Interpolation(sampler.InterpolationMode));
    }
}
