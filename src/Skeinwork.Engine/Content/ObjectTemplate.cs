using System.Reflection;
using System.Text.Json;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.Content;

/// <summary>
/// A stored tree of scene objects. Each instantiation makes a fresh tree: fields are set before the components'
/// creation hooks run, and references to objects of the tree are paths from its root.
/// </summary>
public sealed class ObjectTemplate : Asset
{
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public ObjectTemplate(string name, TemplateNode root)
        : base(name)
    {
        Root = root;
    }

    public override AssetKind Kind => AssetKind.Template;

    public TemplateNode Root { get; }

    /// <summary>Resolves asset fields; the bundle sets it, loose templates get a folder resolver.</summary>
    public IAssetResolver? Assets { get; set; }

    public static ObjectTemplate Parse(string name, ReadOnlySpan<byte> json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { MaxDepth = 256, AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            return new ObjectTemplate(name, TemplateNode.Parse(doc.RootElement, name));
        }
        catch (JsonException e)
        {
            throw new FormatException($"template '{name}' is not valid JSON: {e.Message}", e);
        }
    }

    public static ObjectTemplate Load(string path, IAssetResolver? assets = null)
    {
        var t = Parse(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));
        t.Assets = assets;
        return t;
    }

    /// <summary>Makes a new tree in the world, below <paramref name="parent"/> when given.</summary>
    public SceneObject Instantiate(World world, Transform? parent = null)
    {
        if (IsDestroyed) throw new InvalidOperationException($"template '{Name}' was destroyed with its bundle");
        var made = new List<(SceneObject Obj, TemplateNode Node)>();
        var root = Build(world, Root, null, made);
        if (parent != null) root.Transform.SetParent(parent, keepWorld: false);

        // Components are made and filled first, then attached in tree order, so creation hooks see a whole tree.
        var pending = new List<(SceneObject Obj, Component C, List<(MemberInfo M, string Path)> Refs)>();
        foreach (var (obj, node) in made)
        {
            foreach (var stored in node.Components)
            {
                var kind = stored.GetProperty("type").GetString()!;
                var type = ComponentKinds.Resolve(kind);
                if (type == null)
                {
                    Log.Warning($"template '{Name}': object '{obj.Name}' names an unknown component kind \"{kind}\"; skipped");
                    continue;
                }
                var c = (Component)Activator.CreateInstance(type)!;
                var refs = new List<(MemberInfo, string)>();
                Fill(c, stored, obj, refs);
                pending.Add((obj, c, refs));
            }
        }
        foreach (var (obj, c, refs) in pending)
        {
            foreach (var (m, path) in refs) SetReference(c, m, path, root, obj, pending);
        }
        // As in a loaded scene, every component is in place before the first creation hook runs.
        foreach (var (obj, c, _) in pending) obj.AttachWithoutCreate(c);
        foreach (var (_, c, _) in pending) world.Create(c);
        return root;
    }

    private static SceneObject Build(World world, TemplateNode node, SceneObject? parent, List<(SceneObject, TemplateNode)> made)
    {
        var obj = new SceneObject(world, node.Name) { Layer = node.Layer, Tag = node.Tag };
        if (parent != null) obj.Transform.SetParent(parent.Transform, keepWorld: false);
        obj.Transform.SetLocalPositionAndRotation(node.Position, MathUtil.FromEuler(node.Rotation));
        obj.Transform.LocalScale = node.Scale;
        if (!node.Active) obj.SetActive(false);
        made.Add((obj, node));
        foreach (var child in node.Children) Build(world, child, obj, made);
        return obj;
    }

    private void Fill(Component c, JsonElement stored, SceneObject obj, List<(MemberInfo, string)> refs)
    {
        var type = c.GetType();
        foreach (var p in stored.EnumerateObject())
        {
            if (p.Name == "type") continue;
            var context = $"template '{Name}', object '{obj.Name}', {type.Name}.{p.Name}";
            var member = FindMember(type, p.Name);
            if (member == null)
            {
                Log.Warning(context + ": no such field; ignored");
                continue;
            }
            var target = member is PropertyInfo pi ? pi.PropertyType : ((FieldInfo)member).FieldType;
            try
            {
                if (IsReference(target))
                {
                    if (p.Value.ValueKind == JsonValueKind.String) refs.Add((member, p.Value.GetString()!));
                    continue;
                }
                object? value;
                if (WorldValues.Handles(target))
                {
                    if (!WorldValues.TryConvert(this, p.Value, target, context, out value)) continue;
                }
                else if (typeof(Asset).IsAssignableFrom(target) || target == typeof(Rendering.Texture))
                {
                    var asset = ResolveAsset(p.Value, target, context);
                    if (asset == null) continue;
                    // A widget's texture is the decoded picture of the bundle's texture asset.
                    value = target == typeof(Rendering.Texture) ? ((TextureAsset)asset).ToTexture() : asset;
                }
                else
                {
                    value = TemplateValues.Convert(p.Value, target, context);
                }
                SetMember(c, member, value);
            }
            catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException)
            {
                Log.Warning(e.Message);
            }
        }
    }

    internal Asset? ResolveAsset(JsonElement v, Type target, string context)
    {
        if (v.ValueKind != JsonValueKind.String) throw new FormatException(context + ": an asset is named by a string");
        var name = v.GetString()!;
        var kind = target == typeof(TextureAsset) || target == typeof(Rendering.Texture) ? AssetKind.Texture
            : target == typeof(AudioAsset) ? AssetKind.Audio
            : target == typeof(TextAsset) ? AssetKind.Text
            : target == typeof(MaterialAsset) ? AssetKind.Material
            : target == typeof(ModelAsset) ? AssetKind.Model
            : target == typeof(ShaderAsset) ? AssetKind.Shader
            : AssetKind.Template;
        var asset = Assets?.Resolve(name, kind);
        if (asset == null) Log.Warning($"{context}: asset \"{name}\" not found");
        return asset;
    }

    private static bool IsReference(Type t) => t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);

    private void SetReference(Component c, MemberInfo m, string path, SceneObject root, SceneObject self,
        List<(SceneObject Obj, Component C, List<(MemberInfo M, string Path)> Refs)> pending)
    {
        var target = m is PropertyInfo pi ? pi.PropertyType : ((FieldInfo)m).FieldType;
        Transform? t = path is "" or "." ? root.Transform : path == "~" ? self.Transform : root.Transform.Find(path);
        if (t == null)
        {
            Log.Warning($"template '{Name}', {c.GetType().Name}.{m.Name}: no object at \"{path}\"");
            return;
        }
        object? value = target == typeof(SceneObject) ? t.SceneObject
            : target == typeof(Transform) ? t
            : t.SceneObject.Components.FirstOrDefault(target.IsInstanceOfType)
              ?? pending.FirstOrDefault(x => x.Obj == t.SceneObject && target.IsInstanceOfType(x.C)).C;
        if (value == null)
        {
            Log.Warning($"template '{Name}', {c.GetType().Name}.{m.Name}: \"{path}\" has no {target.Name}");
            return;
        }
        SetMember(c, m, value);
    }

    private static MemberInfo? FindMember(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMember(name, MemberTypes.Field | MemberTypes.Property, Members | BindingFlags.DeclaredOnly | BindingFlags.IgnoreCase))
            {
                if (m is PropertyInfo { CanWrite: true } || m is FieldInfo { IsInitOnly: false, IsLiteral: false }) return m;
            }
        }
        return null;
    }

    private static void SetMember(Component c, MemberInfo m, object? value)
    {
        if (m is PropertyInfo p) p.SetValue(c, value);
        else ((FieldInfo)m).SetValue(c, value);
    }
}
