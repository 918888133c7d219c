using System.Text.Json;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Models;
using Skeinwork.Engine.Physics;
using Skeinwork.Engine.Physics2D;
using Skeinwork.Engine.Rendering;

namespace Skeinwork.Engine.Content;

/// <summary>
/// Template fields of the 3D and physics components: models and meshes named as model assets, materials as
/// material assets (each use a fresh material), surface materials as objects of their properties.
/// </summary>
internal static class WorldValues
{
    public static bool Handles(Type t) =>
        t == typeof(Model) || t == typeof(Mesh) || t == typeof(Material) || t == typeof(PhysicMaterial) || t == typeof(PhysicsMaterial2D);

    /// <summary>False when the value names an asset that is not there or cannot be read (logged; the field stays unset).</summary>
    public static bool TryConvert(ObjectTemplate template, JsonElement v, Type target, string context, out object? value)
    {
        value = null;
        if (target == typeof(Model) || target == typeof(Mesh))
        {
            if (template.ResolveAsset(v, typeof(ModelAsset), context) is not ModelAsset asset) return false;
            var model = asset.Model;
            if (model == null)
            {
                Log.Error($"{context}: model \"{asset.Name}\" cannot be loaded ({asset.Error}); the object is made without it");
                return false;
            }
            value = target == typeof(Model) ? model : model.Meshes[0];
            return true;
        }
        if (target == typeof(Material))
        {
            if (template.ResolveAsset(v, typeof(MaterialAsset), context) is not MaterialAsset m) return false;
            // A shader of the same bundle, named by its asset name, registers itself when first taken.
            var shader = Shader.Find(m.Shader);
            if (shader == null && m.Shader.Length > 0)
            {
                try
                {
                    shader = (template.Assets?.Resolve(m.Shader, AssetKind.Shader) as ShaderAsset)?.Shader;
                }
                catch (FormatException e)
                {
                    Log.Error($"{context}: {e.Message}");
                }
            }
            if (shader == null && m.Shader.Length > 0) Log.Warning($"{context}: shader \"{m.Shader}\" is not known (a built-in name, or a shader file of this bundle by its file name without \".glsl\"); the material draws with the standard one");
            var mat = new Material(shader ?? Shader.Find(ShaderRegistry.StandardName), m.Name)
            {
                Color = m.Color, MainTextureOffset = m.TextureOffset, MainTextureScale = m.TextureScale, RenderQueue = m.RenderQueue,
            };
            if (m.MainTexture != null) mat.MainTexture = m.MainTexture.ToTexture();
            value = mat;
            return true;
        }
        if (v.ValueKind != JsonValueKind.Object) throw new FormatException($"{context}: a surface is an object of its properties");
        if (target == typeof(PhysicMaterial))
        {
            var pm = new PhysicMaterial(Text(v, "name") ?? "");
            foreach (var p in v.EnumerateObject())
            {
                switch (p.Name.ToLowerInvariant())
                {
                    case "dynamicfriction": pm.DynamicFriction = p.Value.GetSingle(); break;
                    case "staticfriction": pm.StaticFriction = p.Value.GetSingle(); break;
                    case "bounciness": pm.Bounciness = p.Value.GetSingle(); break;
                    case "frictioncombine": pm.FrictionCombine = (PhysicMaterialCombine)TemplateValues.Convert(p.Value, typeof(PhysicMaterialCombine), context)!; break;
                    case "bouncecombine": pm.BounceCombine = (PhysicMaterialCombine)TemplateValues.Convert(p.Value, typeof(PhysicMaterialCombine), context)!; break;
                }
            }
            value = pm;
            return true;
        }
        var m2 = new PhysicsMaterial2D(Text(v, "name") ?? "");
        foreach (var p in v.EnumerateObject())
        {
            switch (p.Name.ToLowerInvariant())
            {
                case "friction": m2.Friction = p.Value.GetSingle(); break;
                case "bounciness": m2.Bounciness = p.Value.GetSingle(); break;
            }
        }
        value = m2;
        return true;
    }

    private static string? Text(JsonElement v, string name) => v.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;
}
