using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kx.Tools.Serve;

/// <summary>
/// The notices the development server hands to the scripts: read on every request from
/// "notices.json" in the content-server folder (a JSON array of {"title", "content"}), so an
/// author can change them while the server runs; without the file, one welcome notice.
/// </summary>
public sealed class NoticeBoard(string serverFolder)
{
    public const string FILE_NAME = "notices.json";

    private static readonly Notice[] Welcome = [new("Welcome", "The development server is running.")];

    /// <summary>The answer body: code 0 with the notices numbered from 1, or code 1 naming the fault.</summary>
    public string Answer(out bool ok)
    {
        Notice[] notices;
        var path = Path.Combine(serverFolder, FILE_NAME);
        try
        {
            notices = File.Exists(path)
                ? JsonSerializer.Deserialize<Notice[]>(File.ReadAllText(path)) ?? throw new JsonException("the file holds null")
                : Welcome;
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            ok = false;
            return JsonSerializer.Serialize(new Dictionary<string, object> { ["code"] = 1, ["msg"] = FILE_NAME + " unreadable: " + e.Message });
        }

        ok = true;
        var data = notices.Select((n, i) => new Dictionary<string, object>
        {
            ["id"] = i + 1,
            ["title"] = n.Title ?? string.Empty,
            ["content"] = n.Content ?? string.Empty,
        });
        return JsonSerializer.Serialize(new Dictionary<string, object> { ["code"] = 0, ["msg"] = "ok", ["data"] = data });
    }

    private sealed record Notice(
        [property: JsonPropertyName("title")] string? Title,
        [property: JsonPropertyName("content")] string? Content);
}
