using System.Text.Json;
using Engine;

namespace Game.Tests.Vignettes;

/// <summary>The analytics events the game wrote, one JSON object a line.</summary>
public static class PlayLog
{
    public static List<JsonElement> Read() =>
        File.Exists(Analytics.FilePath)
            ? File.ReadAllLines(Analytics.FilePath).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList()
            : new List<JsonElement>();
}
