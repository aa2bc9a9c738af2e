using System.Numerics;
using Engine;

namespace Gameplay;

/// <summary>What a new block is made from: its mesh, its size (the local scale; y is the block height) and its shared material.</summary>
public sealed record BlockTemplate(string Name, Mesh Mesh, Vector3 Scale, Material Material);
