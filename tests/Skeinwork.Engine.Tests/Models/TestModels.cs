using System.Text.Json;

namespace Skeinwork.Engine.Tests.Models;

/// <summary>Small glTF files written here: a two-joint skinned strip with a bending clip.</summary>
public static class TestModels
{
    /// <summary>
    /// A strip two units tall: its lower vertices follow joint "root" at y = 0, its upper ones joint "tip" at y = 1,
    /// which the clip "bend" turns a quarter turn about z from 0 to 1 s.
    /// </summary>
    public static byte[] SkinnedStrip()
    {
        var bin = new MemoryStream();
        var w = new BinaryWriter(bin);
        float[] pos = { -0.5f, 0, 0, 0.5f, 0, 0, -0.5f, 1, 0, 0.5f, 1, 0, -0.5f, 2, 0, 0.5f, 2, 0 };
        foreach (var f in pos) w.Write(f);
        ushort[] idx = { 0, 1, 3, 0, 3, 2, 2, 3, 5, 2, 5, 4 };
        foreach (var i in idx) w.Write(i);
        byte[] joints = { 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0 };
        w.Write(joints);
        float[] weights = { 1, 0, 0, 0, 1, 0, 0, 0, 0.5f, 0.5f, 0, 0, 0.5f, 0.5f, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0 };
        foreach (var f in weights) w.Write(f);
        float[] ibm = { 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, -1, 0, 1 };
        foreach (var f in ibm) w.Write(f);
        float[] times = { 0, 1 };
        foreach (var f in times) w.Write(f);
        float s = MathF.Sqrt(0.5f);
        float[] rots = { 0, 0, 0, 1, 0, 0, s, s };
        foreach (var f in rots) w.Write(f);
        w.Flush();
        var data = bin.ToArray();
        // Offsets: positions 0 (72), indices 72 (24), joints 96 (24), weights 120 (96), ibm 216 (128), times 344 (8), rotations 352 (32).
        var gltf = new
        {
            asset = new { version = "2.0" },
            scene = 0,
            scenes = new[] { new { nodes = new[] { 0, 2 } } },
            nodes = new object[]
            {
                new { name = "root", children = new[] { 1 } },
                new { name = "tip", translation = new[] { 0f, 1, 0 } },
                new { name = "strip", mesh = 0, skin = 0 },
            },
            meshes = new[] { new { name = "strip", primitives = new[] { new { attributes = new { POSITION = 0, JOINTS_0 = 2, WEIGHTS_0 = 3 }, indices = 1 } } } },
            skins = new[] { new { joints = new[] { 0, 1 }, inverseBindMatrices = 4 } },
            animations = new[] { new { name = "bend", channels = new[] { new { sampler = 0, target = new { node = 1, path = "rotation" } } },
                samplers = new[] { new { input = 5, output = 6, interpolation = "LINEAR" } } } },
            buffers = new[] { new { byteLength = data.Length, uri = "data:application/octet-stream;base64," + Convert.ToBase64String(data) } },
            bufferViews = new object[]
            {
                new { buffer = 0, byteOffset = 0, byteLength = 72 },
                new { buffer = 0, byteOffset = 72, byteLength = 24 },
                new { buffer = 0, byteOffset = 96, byteLength = 24 },
                new { buffer = 0, byteOffset = 120, byteLength = 96 },
                new { buffer = 0, byteOffset = 216, byteLength = 128 },
                new { buffer = 0, byteOffset = 344, byteLength = 8 },
                new { buffer = 0, byteOffset = 352, byteLength = 32 },
            },
            accessors = new object[]
            {
                new { bufferView = 0, componentType = 5126, count = 6, type = "VEC3", min = new[] { -0.5f, 0, 0 }, max = new[] { 0.5f, 2, 0 } },
                new { bufferView = 1, componentType = 5123, count = 12, type = "SCALAR" },
                new { bufferView = 2, componentType = 5121, count = 6, type = "VEC4" },
                new { bufferView = 3, componentType = 5126, count = 6, type = "VEC4" },
                new { bufferView = 4, componentType = 5126, count = 2, type = "MAT4" },
                new { bufferView = 5, componentType = 5126, count = 2, type = "SCALAR" },
                new { bufferView = 6, componentType = 5126, count = 2, type = "VEC4" },
            },
        };
        return JsonSerializer.SerializeToUtf8Bytes(gltf);
    }

    /// <summary>A unit cube in OBJ text, one material.</summary>
    public const string CubeObj = """
        o cube
        v -0.5 -0.5 -0.5
        v 0.5 -0.5 -0.5
        v 0.5 0.5 -0.5
        v -0.5 0.5 -0.5
        v -0.5 -0.5 0.5
        v 0.5 -0.5 0.5
        v 0.5 0.5 0.5
        v -0.5 0.5 0.5
        usemtl red
        f 1 4 3 2
        f 5 6 7 8
        f 1 5 8 4
        f 2 3 7 6
        f 4 8 7 3
        f 1 2 6 5
        """;
}
