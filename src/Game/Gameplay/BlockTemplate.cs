using System.Numerics;
using Configs;
using Engine;

namespace Gameplay;

/// <summary>
/// What a new block is made from: its mesh, its size (the local scale; y is the block height), its shared material
/// and how fast it slides in towards the tower's axis.
/// </summary>
public sealed record BlockTemplate(string Name, Mesh Mesh, Vector3 Scale, Material Material, float Speed = SceneValues.BLOCK_SPEED);
