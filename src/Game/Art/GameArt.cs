using Engine;
using Engine.UI;

namespace Art;

/// <summary>Everything the art makes once per process, made ahead of time.</summary>
public static class GameArt
{
    private static readonly Lazy<Task> _warmUp = new(() => Task.Run(() => Parallel.Invoke(
        () => BackgroundPictures.All(),
        () =>
        {
            _ = GameSounds.Jump;
            _ = GameSounds.Splash;
            _ = GameSounds.Ultimate;
            _ = GameSounds.Win;
        },
        BackgroundObjects.Prepare,
        UiArt.Prepare,
        SkinLooks.Prepare)));

    /// <summary>
    /// Paints the pictures and icons, synthesises the sounds and builds the background meshes on the thread pool
    /// (about a third of a second of work), so the first game scene does not wait for them. Runs once per process;
    /// later calls return the same task. Anything asked for before it is done is made or waited for on first use.
    /// </summary>
    public static Task WarmUp() => _warmUp.Value;

    /// <summary>The pictures that meshes, the sky and particles wear.</summary>
    public static IEnumerable<Texture2D> Textures() => [.. BackgroundPictures.All(), .. SkinLooks.Textures(), .. UiArt.Textures()];

    /// <summary>The pictures of the screens.</summary>
    public static IEnumerable<Sprite> Sprites() => [.. UiArt.Icons(), .. SkinLooks.Icons()];

    /// <summary>
    /// Hands the painted art to the renderer, so a window sends it to the GPU while the loading picture shows; done
    /// once the renderer has it all (at once without a window). Paints first whatever is not painted yet.
    /// </summary>
    public static Task Preload() => RenderPreload.Add(Textures(), Sprites());
}
