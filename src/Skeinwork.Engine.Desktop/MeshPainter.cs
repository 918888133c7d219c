using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Models;
using Skeinwork.Engine.Rendering;
using EngineShader = Skeinwork.Engine.Rendering.Shader;
using RayShader = Raylib_cs.Shader;
using RayMesh = Raylib_cs.Mesh;
using RayMaterial = Raylib_cs.Material;

namespace Skeinwork.Engine.Desktop;

/// <summary>
/// Draws the engine's meshes with Raylib: keeps a copy of each mesh on the graphics card (a moving one for each
/// skinned renderer), compiles shaders by name, and sets colour, texture placement and light per draw.
/// </summary>
internal sealed unsafe class MeshPainter : IDisposable
{
    private const string StandardVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string StandardFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform int lit;
        out vec4 finalColor;
        void main()
        {
            // Texture rows run from the top; the engine's texture coordinates from the bottom.
            // Meshes without vertex colours get white here from the drawing layer.
            vec4 base = texture(texture0, vec2(fragTexCoord.x, 1.0 - fragTexCoord.y)) * colDiffuse * fragColor;
            vec3 c = base.rgb;
            if (lit == 1)
            {
                float d = max(dot(normalize(fragNormal), -lightDir), 0.0);
                c = base.rgb * (ambient + lightColor * d);
            }
            finalColor = vec4(c, base.a);
        }
        """;

    private sealed class Program
    {
        public RayShader Shader;
        public RayMaterial Material;
        public int UvLoc, LightDirLoc, LightColorLoc, AmbientLoc, LitLoc;
        public bool Own;
    }

    private sealed class GpuMesh
    {
        public RayMesh Mesh;
        public int Version;
        public bool Expanded;
        public int[]? Corners;
    }

    private readonly ConditionalWeakTable<object, GpuMesh> _meshes = new();
    private readonly List<GpuMesh> _all = new();
    private readonly Dictionary<string, Program> _programs = new(StringComparer.Ordinal);
    private readonly Func<Texture, Texture2D> _texture;
    private Program? _standard;
    private WorldView _view;

    public MeshPainter(Func<Texture, Texture2D> texture)
    {
        _texture = texture;
    }

    public int MeshesDrawn { get; private set; }

    public void Begin(in WorldView view)
    {
        _view = view;
        MeshesDrawn = 0;
    }

    public void Draw(in MeshDraw d)
    {
        var gpu = Upload(d);
        if (gpu == null) return;
        var mat = d.Material;
        var program = ProgramFor(mat.Shader);
        var ray = program.Material;
        ray.Shader = program.Shader;
        var map = ray.Maps;
        map[0].Color = ToRay(mat.Color);
        map[0].Texture = mat.MainTexture != null ? _texture(mat.MainTexture) : new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var off = mat.MainTextureOffset;
        var scale = mat.MainTextureScale;
        var uv = new Vector4(scale.X, scale.Y, off.X, off.Y);
        var ld = _view.LightDirection;
        var lc = new Vector3(_view.LightColor.R, _view.LightColor.G, _view.LightColor.B);
        var am = new Vector3(_view.Ambient.R, _view.Ambient.G, _view.Ambient.B);
        int lit = mat.Shader.IsLit ? 1 : 0;
        Raylib.SetShaderValue(program.Shader, program.UvLoc, &uv, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(program.Shader, program.LightDirLoc, &ld, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(program.Shader, program.LightColorLoc, &lc, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(program.Shader, program.AmbientLoc, &am, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(program.Shader, program.LitLoc, &lit, ShaderUniformDataType.Int);
        bool blend = mat.RenderQueue >= ShaderRegistry.TransparentQueue || mat.Color.A < 1f;
        if (mat.Shader.Blend == Rendering.BlendMode.Additive) Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        if (blend) Rlgl.DisableDepthMask();
        Raylib.DrawMesh(gpu.Mesh, ray, Matrix4x4.Transpose(d.World));
        if (blend) Rlgl.EnableDepthMask();
        if (mat.Shader.Blend == Rendering.BlendMode.Additive) Raylib.EndBlendMode();
        MeshesDrawn++;
    }

    private Program ProgramFor(EngineShader shader)
    {
        if (shader.VertexSource == null || shader.FragmentSource == null) return Standard();
        if (_programs.TryGetValue(shader.Name, out var p)) return p;
        var compiled = Raylib.LoadShaderFromMemory(shader.VertexSource, shader.FragmentSource);
        if (compiled.Id == 0 || compiled.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error($"shader '{shader.Name}' did not compile; its materials draw with the standard shader");
            p = Standard();
        }
        else p = Wrap(compiled, own: true);
        _programs[shader.Name] = p;
        return p;
    }

    private Program Standard() => _standard ??= Wrap(Raylib.LoadShaderFromMemory(StandardVertex, StandardFragment), own: true);

    private static Program Wrap(RayShader shader, bool own)
    {
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        return new Program
        {
            Shader = shader, Material = material, Own = own,
            UvLoc = Raylib.GetShaderLocation(shader, "uvTransform"),
            LightDirLoc = Raylib.GetShaderLocation(shader, "lightDir"),
            LightColorLoc = Raylib.GetShaderLocation(shader, "lightColor"),
            AmbientLoc = Raylib.GetShaderLocation(shader, "ambient"),
            LitLoc = Raylib.GetShaderLocation(shader, "lit"),
        };
    }

    private GpuMesh? Upload(in MeshDraw d)
    {
        var key = d.Owner ?? d.Mesh;
        var mesh = d.Mesh;
        if (_meshes.TryGetValue(key, out var gpu) && d.Positions == null && gpu.Version != mesh.Version)
        {
            // The mesh's data changed: send it again.
            Raylib.UnloadMesh(gpu.Mesh);
            _all.Remove(gpu);
            _meshes.Remove(key);
            gpu = null;
        }
        if (gpu != null)
        {
            if (d.Positions != null && gpu.Version != d.Version)
            {
                Refresh(gpu, d.Positions, d.Normals);
                gpu.Version = d.Version;
            }
            return gpu;
        }
        if (mesh.VertexCount == 0 || mesh.TriangleCount == 0) return null;
        gpu = new GpuMesh();
        // Indices are 16 bits on the card: larger meshes go over as separate triangle corners.
        gpu.Expanded = mesh.VertexCount > ushort.MaxValue;
        int n = gpu.Expanded ? mesh.Indices.Length : mesh.VertexCount;
        gpu.Corners = gpu.Expanded ? mesh.Indices : null;
        var m = new RayMesh { VertexCount = n, TriangleCount = mesh.TriangleCount };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        bool colored = mesh.Colors.Length == mesh.VertexCount;
        if (colored) m.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        var positions = d.Positions ?? mesh.Vertices;
        var normals = d.Normals is { Length: > 0 } ? d.Normals : mesh.Normals;
        for (int i = 0; i < n; i++)
        {
            int src = gpu.Expanded ? mesh.Indices[i] : i;
            var p = positions[src];
            m.Vertices[i * 3] = p.X;
            m.Vertices[i * 3 + 1] = p.Y;
            m.Vertices[i * 3 + 2] = p.Z;
            var nv = normals.Length > src ? normals[src] : Vector3.UnitY;
            m.Normals[i * 3] = nv.X;
            m.Normals[i * 3 + 1] = nv.Y;
            m.Normals[i * 3 + 2] = nv.Z;
            var t = mesh.TexCoords.Length > src ? mesh.TexCoords[src] : Vector2.Zero;
            m.TexCoords[i * 2] = t.X;
            m.TexCoords[i * 2 + 1] = t.Y;
            if (colored)
            {
                var c = mesh.Colors[src];
                m.Colors[i * 4] = ToByte(c.X);
                m.Colors[i * 4 + 1] = ToByte(c.Y);
                m.Colors[i * 4 + 2] = ToByte(c.Z);
                m.Colors[i * 4 + 3] = ToByte(c.W);
            }
        }
        if (!gpu.Expanded)
        {
            m.Indices = (ushort*)Raylib.MemAlloc((uint)(mesh.Indices.Length * sizeof(ushort)));
            for (int i = 0; i < mesh.Indices.Length; i++) m.Indices[i] = (ushort)mesh.Indices[i];
        }
        Raylib.UploadMesh(ref m, d.Positions != null);
        gpu.Mesh = m;
        gpu.Version = d.Positions != null ? d.Version : mesh.Version;
        _meshes.Add(key, gpu);
        _all.Add(gpu);
        return gpu;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    private static void Refresh(GpuMesh gpu, Vector3[] positions, Vector3[]? normals)
    {
        var m = gpu.Mesh;
        int n = m.VertexCount;
        for (int i = 0; i < n; i++)
        {
            int src = gpu.Corners != null ? gpu.Corners[i] : i;
            var p = positions[src];
            m.Vertices[i * 3] = p.X;
            m.Vertices[i * 3 + 1] = p.Y;
            m.Vertices[i * 3 + 2] = p.Z;
            if (normals != null && normals.Length > src)
            {
                m.Normals[i * 3] = normals[src].X;
                m.Normals[i * 3 + 1] = normals[src].Y;
                m.Normals[i * 3 + 2] = normals[src].Z;
            }
        }
        Raylib.UpdateMeshBuffer(m, 0, m.Vertices, n * 3 * sizeof(float), 0);
        if (normals != null) Raylib.UpdateMeshBuffer(m, 2, m.Normals, n * 3 * sizeof(float), 0);
    }

    private static Raylib_cs.Color ToRay(Mathematics.Color c) =>
        new((byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
            (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    public void Dispose()
    {
        foreach (var g in _all) Raylib.UnloadMesh(g.Mesh);
        _all.Clear();
        _meshes.Clear();
        var shaders = _programs.Values.Append(_standard).Where(p => p is { Own: true }).Select(p => p!.Shader.Id).Distinct().ToList();
        foreach (var p in _programs.Values.Append(_standard))
            if (p != null && shaders.Remove(p.Shader.Id)) Raylib.UnloadShader(p.Shader);
        _programs.Clear();
        _standard = null;
    }
}
