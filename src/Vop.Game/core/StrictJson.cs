using System.Text.Json;
using System.Text.Unicode;

namespace Vop.Game.Core;

/// <summary>
/// JSON from the game's own files, taken only when it is whole text: UTF-8 throughout (a byte order mark allowed)
/// and no escaped half of a surrogate pair in any name or string. Whatever reads the document afterwards can then
/// take every string without meeting an exception the file put there.
/// </summary>
public static class StrictJson
{
    /// <summary>The document; a <see cref="JsonException"/> for anything that is not JSON or not whole text.</summary>
    public static JsonDocument Parse(ReadOnlyMemory<byte> utf8, JsonDocumentOptions options)
    {
        if (utf8.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8 = utf8[3..];
        if (!Utf8.IsValid(utf8.Span)) throw new JsonException("the file is not UTF-8 text");
        var document = JsonDocument.Parse(utf8, options);
        try
        {
            Check(document.RootElement);
            return document;
        }
        catch
        {
            document.Dispose();
            throw;
        }
    }

    private static void Check(JsonElement element)
    {
        try
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var property in element.EnumerateObject())
                    {
                        _ = property.Name;
                        Check(property.Value);
                    }
                    break;
                case JsonValueKind.Array:
                    foreach (var item in element.EnumerateArray()) Check(item);
                    break;
                case JsonValueKind.String:
                    _ = element.GetString();
                    break;
            }
        }
        catch (InvalidOperationException e)
        {
            throw new JsonException($"the file holds text that is not Unicode ({e.Message})", e);
        }
    }
}
