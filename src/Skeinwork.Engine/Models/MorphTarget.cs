using System.Numerics;

namespace Skeinwork.Engine.Models;

/// <summary>One shape of a mesh's morph: the offset of every vertex position, and of every normal (or none).</summary>
public sealed record MorphTarget(Vector3[] Positions, Vector3[] Normals);
