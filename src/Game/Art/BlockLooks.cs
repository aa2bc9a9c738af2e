using System.Numerics;
using Engine;
using Gameplay;

namespace Art;

/// <summary>
/// The tower's looks: block templates (a unit mesh whose rounded edges come out round at the template's scale, so the
/// scale is the block's size and y its height), their white base material that the spawner tints per block, the
/// finishing block and the bonus-level blocks.
/// </summary>
public static class BlockLooks
{
    public const float DEFAULT_WIDTH = 2.0f;
    public const float DEFAULT_HEIGHT = 0.25f;
    public const float DEFAULT_DEPTH = 2.0f;

    /// <summary>
    /// Two or three block shapes of one size: "Rounded Block" (soft edges), "Pillow Block" (fully rounded sides) and
    /// "Crisp Block" (a fine chamfer). Each template gets its own white material.
    /// </summary>
    public static List<BlockTemplate> CreateTemplates(float width = DEFAULT_WIDTH, float height = DEFAULT_HEIGHT, float depth = DEFAULT_DEPTH)
    {
        var size = CheckSize(width, height, depth);
        return
        [
            new BlockTemplate("Rounded Block", UnitBlockMesh(size, bevelFraction: 0.3f), size, CreateBaseMaterial()),
            new BlockTemplate("Pillow Block", UnitBlockMesh(size, bevelFraction: 0.5f), size, CreateBaseMaterial()),
            new BlockTemplate("Crisp Block", UnitBlockMesh(size, bevelFraction: 0.1f), size, CreateBaseMaterial()),
        ];
    }

    /// <summary>White, fairly glossy: the spawner copies it and sets the hue of each block.</summary>
    public static Material CreateBaseMaterial() => new("Block", Color.White) { Glossiness = 0.55f };

    /// <summary>The last block of a level: warm gold, glossy, with a little light of its own so it reads as the goal.</summary>
    public static Material CreateFinishBlockMaterial() => new("Finish Block", Color.FromHex("#FFC633"))
    {
        Glossiness = 0.92f,
        EmissionColor = new Color(0.22f, 0.14f, 0.0f),
    };

    /// <summary>Ordinary blocks of a bonus level: candy pastels, one drawn per scene load.</summary>
    public static List<Material> CreateBonusLevelDefaultMaterials() =>
    [
        new("Bonus Block Mint", Color.FromHex("#7DEBC4")) { Glossiness = 0.6f },
        new("Bonus Block Sky", Color.FromHex("#8CC8FF")) { Glossiness = 0.6f },
        new("Bonus Block Peach", Color.FromHex("#FFB38A")) { Glossiness = 0.6f },
    ];

    /// <summary>Blocks that launch a hyper jump on a bonus level: vivid and glowing, so they stand out of the pastel tower.</summary>
    public static List<Material> CreateBonusLevelHyperJumpMaterials() =>
    [
        new("Hyper Jump Block Magenta", Color.FromHex("#FF3DB8")) { Glossiness = 0.85f, EmissionColor = new Color(0.35f, 0.02f, 0.2f) },
        new("Hyper Jump Block Cyan", Color.FromHex("#29E6FF")) { Glossiness = 0.85f, EmissionColor = new Color(0.02f, 0.28f, 0.35f) },
    ];

    /// <summary>
    /// A box of 1×1×1 whose edges are rounded so that, scaled by <paramref name="size"/>, the rounding is a true
    /// quarter circle of <paramref name="bevelFraction"/> × half the block's height.
    /// </summary>
    public static Mesh UnitBlockMesh(Vector3 size, float bevelFraction)
    {
        var bevel = Math.Clamp(bevelFraction, 0f, 1f) * 0.5f * MathF.Min(size.Y, MathF.Min(size.X, size.Z));
        // One segment per rounded edge: the rounding spans a pixel or two on screen, and a software renderer pays
        // for every tiny triangle of a tall tower.
        var shaped = Mesh.RoundedBox(size, bevel, segments: 1);
        var vertices = shaped.Vertices.ToArray();
        var normals = shaped.Normals.ToArray();
        for (var i = 0; i < vertices.Length; i++)
        {
            vertices[i] /= size;
            // The renderer turns normals by the inverse transpose of the object's scale; pre-scaling them undoes that.
            normals[i] = Vector3.Normalize(normals[i] * size);
        }

        return new Mesh($"Unit Block {bevelFraction:0.##}", vertices, normals, shaped.Uvs.ToArray(), null, shaped.Indices.ToArray());
    }

    private static Vector3 CheckSize(float width, float height, float depth)
    {
        if (!(width > 0f && height > 0f && depth > 0f) || !float.IsFinite(width + height + depth))
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Block size {width}×{height}×{depth} must be positive");
        }

        return new Vector3(width, height, depth);
    }
}
