namespace Art;

/// <summary>Everything the art makes once per process, made ahead of time.</summary>
public static class GameArt
{
    /// <summary>
    /// Paints the pictures, synthesises the sounds and builds the background meshes on the thread pool (about a
    /// third of a second of work), so the first game scene does not wait for them. Safe to call more than once;
    /// anything asked for before it is done is simply made or waited for on first use.
    /// </summary>
    public static Task WarmUp() => Task.Run(() =>
    {
        BackgroundPictures.Normal();
        BackgroundPictures.Bonus();
        _ = BackgroundPictures.Halloween;
        _ = GameSounds.Jump;
        _ = GameSounds.Splash;
        _ = GameSounds.Ultimate;
        _ = GameSounds.Win;
        BackgroundObjects.Prepare();
        SkinLooks.Prepare();
    });
}
