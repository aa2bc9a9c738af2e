using Art;
using Engine;

namespace Services.Audio;

/// <summary>The object that carries the music and the interface clicks for the whole run, across scene loads.</summary>
public static class GameAudio
{
    public const string OBJECT_NAME = "Game Audio";

    /// <summary>
    /// Builds the object once, marked to survive scene loads, and returns it; later calls return the same one. Made
    /// after the composition root is in place, so its components get the audio configuration injected.
    /// </summary>
    public static GameObject Create(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        foreach (var root in runtime.Scenes.Persistent.RootObjects)
        {
            if (root.Name == OBJECT_NAME && !root.IsDestroyed)
            {
                return root;
            }
        }

        // Made on the thread pool while the loading picture shows, so neither the first click nor the main scene's
        // build waits for them; the music player makes the tune the same way.
        _ = Task.Run(() => (GameSounds.Click, GameSounds.Lose));
        var audio = runtime.Scenes.ActiveScene.CreateObject(OBJECT_NAME);
        audio.AddComponent<AudioSource>().PlayOnAwake = false;
        audio.AddComponent<MusicPlayer>();
        audio.AddComponent<UiClickSounds>();
        runtime.Scenes.DontDestroyOnLoad(audio);
        return audio;
    }
}
