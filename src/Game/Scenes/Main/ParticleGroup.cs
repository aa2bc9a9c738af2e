using Engine;

namespace Scenes.Main;

/// <summary>
/// Plays several particle systems as one: whenever the lead system starts emitting, the others start too. A system
/// has one start colour, so a many-coloured burst is a lead plus followers of the other colours.
/// </summary>
public sealed class ParticleGroup : Component
{
    private List<ParticleSystem> _followers = new();
    private bool _leadWasEmitting;

    public ParticleSystem? Lead { get; set; }

    public List<ParticleSystem> Followers { get => _followers; set => _followers = value ?? new(); }

    protected override void LateUpdate()
    {
        var emitting = Lead is { IsEmitting: true };
        if (emitting && !_leadWasEmitting)
        {
            foreach (var follower in _followers)
            {
                follower.Play();
            }
        }

        _leadWasEmitting = emitting;
    }
}
