using System.Text.Json;
using System.Text.Json.Nodes;
using TolvikSdk.Vexaril;

namespace LiveOps.Config;

/// <summary>Reads the document with the game's own configuration classes, so what they reject is caught here.</summary>
internal static class GameReading
{
    public static string? Check(JsonObject document)
    {
        using JsonDocument json = JsonDocument.Parse(document.ToJsonString());
        JsonElement root = json.RootElement;
        try
        {
            _ = ConfigDocument.Read(root);
            return null;
        }
        catch (Exception e)
        {
            return "The game would reject this document: " + e.Message;
        }
    }
}
