using System.Text.Json;

namespace Candlelit.Engine;

/// <summary>How every hand-written content file is read: comments and trailing commas allowed, errors collected by file.</summary>
public static class ContentJson
{
    public static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Parses <paramref name="json"/>; on malformed text adds "FILE: not valid JSON: ..." to <paramref name="errors"/> and returns null.</summary>
    public static JsonDocument? TryParse(string json, string file, List<string> errors)
    {
        try { return JsonDocument.Parse(json, Options); }
        catch (JsonException e)
        {
            errors.Add($"{file}: not valid JSON: {e.Message}");
            return null;
        }
    }
}
