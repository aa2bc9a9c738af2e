using System.Numerics;
using Engine;

namespace Gameplay;

/// <summary>One splash mark of the pool: its flat sprite, its particles and the size it was made with.</summary>
public sealed class SplashMark : Component
{
    private MeshRenderer? _sprite;
    private ParticleSystem? _particles;
    private Vector3 _baseScale = Vector3.One;

    public MeshRenderer? Sprite => _sprite;

    public ParticleSystem? Particles => _particles;

    /// <summary>The world size the mark keeps whatever it is attached to.</summary>
    public Vector3 BaseScale => _baseScale;

    /// <summary>Takes the sprite and particles and gives each its own material, so colouring one mark leaves the others.</summary>
    internal void Prepare()
    {
        _baseScale = Transform.LocalScale;
        _sprite = GetComponent<MeshRenderer>() ?? GetComponentInChildren<MeshRenderer>(includeInactive: true);
        if (_sprite?.Material is { } spriteMaterial)
        {
            _sprite.Material = spriteMaterial.Clone();
        }

        _particles = GetComponentInChildren<ParticleSystem>(includeInactive: true);
        if (_particles?.Material is { } particleMaterial)
        {
            _particles.Material = particleMaterial.Clone();
        }
    }

    internal void SetColor(Color color)
    {
        if (_sprite is not null)
        {
            _sprite.Material ??= new Material("Splash");
            _sprite.Material.Color = color;
        }

        if (_particles is not null)
        {
            if (_particles.Material is not null)
            {
                _particles.Material.Color = color;
            }
            else
            {
                _particles.StartColor = color;
            }
        }
    }
}
