/*
 * Plays a level in the real main scene and reads its start event back from the files the back ends
 * wrote. Comparing the JSON kind and raw text shows the difference between 4 and "4", which a
 * comparison of converted values could hide.
 */
using System.Text.Json;
using Game.Tests.Progression;
using Game.Tests.Scenes;
using Vendors.Amplitude;
using Vendors.AppMetrica;
using Vendors.Firebase;

namespace Game.Tests.Services.Analytics.Modules;

/// <summary>What the back ends record of a level event the real main scene reports.</summary>
[Collection(PlayerDataCollection.NAME)]
public sealed class FirebaseAnalyticsModuleTests
{
    [Fact]
    public void The_level_number_reaches_Firebase_as_an_integer_as_it_reaches_the_other_back_ends()
    {
        using var rig = MainSceneRig.Start(player => player.CurrentLevel = 4);
        rig.Play();

        // IsType requires a boxed long exactly, so an int or a text would fail even with the same
        // digits.
        Assert.Equal(4L, Assert.IsType<long>(FirebaseAnalytics.Events.Last(e => e.Name == "level_started")["level_id"]));
        var firebase = LevelId(FirebaseAnalytics.FILE_NAME, "parameters");
        var amplitude = LevelId(Amplitude.FILE_NAME, "properties");
        // AppMetrica records the event with a blank where the other two have an underscore.
        var appMetrica = LevelId(AppMetrica.FILE_NAME, "parameters", "level started");
        Assert.Equal((JsonValueKind.Number, "4"), (firebase.ValueKind, firebase.GetRawText()));
        Assert.Equal((amplitude.ValueKind, amplitude.GetRawText()), (firebase.ValueKind, firebase.GetRawText()));
        Assert.Equal((appMetrica.ValueKind, appMetrica.GetRawText()), (firebase.ValueKind, firebase.GetRawText()));

        // The value in the record as it was written, read back from the back end's file.
        JsonElement LevelId(string file, string map, string name = "level_started")
        {
            // The file holds one JSON record per line, and some may lack a name, hence
            // TryGetProperty; the last match is the latest level start.
            var line = File.ReadLines(Path.Combine(rig.Folder, file))
                .Select(l => JsonDocument.Parse(l).RootElement)
                .Last(r => r.TryGetProperty("name", out var n) && n.GetString() == name);
            return line.GetProperty(map).GetProperty("level_id").Clone();
        }
    }
}
