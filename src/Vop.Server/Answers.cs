using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http.Features;
using Vop.Records;

namespace Vop.Server;

/// <summary>How the server reads a request and answers it: the client's address, bounded bodies, JSON answers and JSON errors.</summary>
internal static class Answers
{
    /// <summary>The client's address as the logs and the limits name it (the proxy's claim, when the proxy is trusted).</summary>
    public static string Address(HttpContext context) => context.Connection.RemoteIpAddress is { } ip
        ? (ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip).ToString()
        : "unknown";

    /// <summary>The request's target as the client sent it, still escaped.</summary>
    public static string RawTarget(HttpContext context) =>
        context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.Value ?? "/";

    /// <summary>The body, refused once it is longer than the limit (whether or not it said its length up front).</summary>
    public static async Task<byte[]> ReadBodyAsync(HttpRequest request, int max, CancellationToken ct)
    {
        if (request.ContentLength > max) throw new RecordRefusedException(Refusal.TooLarge, $"the body is larger than {max} bytes");
        var buffer = new byte[max + 1];
        int read = 0;
        while (read < buffer.Length)
        {
            int n = await request.Body.ReadAsync(buffer.AsMemory(read), ct);
            if (n == 0) break;
            read += n;
        }
        if (read > max) throw new RecordRefusedException(Refusal.TooLarge, $"the body is larger than {max} bytes");
        return buffer[..read];
    }

    /// <summary>
    /// A JSON body: a key given twice in one object means two values at one place, and is refused like broken JSON.
    /// </summary>
    public static JsonNode? ParseBody(byte[] body, int maxDepth)
    {
        try
        {
            return JsonNode.Parse(body, documentOptions: new JsonDocumentOptions { MaxDepth = maxDepth, AllowDuplicateProperties = false });
        }
        catch (JsonException)
        {
            throw new RecordRefusedException(Refusal.Invalid, "Invalid data; couldn't parse JSON object, array, or value (or a key is given twice).");
        }
    }

    public static Task JsonAsync(HttpContext context, int status, JsonNode? value, bool pretty = false) =>
        BytesAsync(context, status, Json(value, pretty));

    /// <summary>A JSON value as an answer's body.</summary>
    public static byte[] Json(JsonNode? value, bool pretty = false)
    {
        var body = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(body, new JsonWriterOptions { Indented = pretty }))
        {
            if (value is null) writer.WriteNullValue();
            else value.WriteTo(writer);
        }
        return body.WrittenSpan.ToArray();
    }

    /// <summary>A JSON answer made already (<see cref="Json"/>).</summary>
    public static async Task BytesAsync(HttpContext context, int status, byte[] body)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = RecordsProtocol.ContentType;
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body, context.RequestAborted);
    }

    /// <summary>An error as the hosted databases give it: {"error": "..."}; nothing when the answer has begun.</summary>
    public static Task ErrorAsync(HttpContext context, int status, string message)
    {
        if (context.Response.HasStarted) return Task.CompletedTask;
        context.Response.Clear();
        return JsonAsync(context, status, new JsonObject { ["error"] = message });
    }

    public static int StatusOf(Refusal reason) => reason switch
    {
        Refusal.PermissionDenied => StatusCodes.Status401Unauthorized,
        Refusal.TooLarge => StatusCodes.Status413PayloadTooLarge,
        Refusal.RateLimited => StatusCodes.Status429TooManyRequests,
        Refusal.Forbidden => StatusCodes.Status403Forbidden,
        _ => StatusCodes.Status400BadRequest,
    };
}
