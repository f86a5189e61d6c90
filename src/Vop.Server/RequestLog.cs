using System.Diagnostics;
using System.Text;

namespace Vop.Server;

/// <summary>
/// One log line per request, after its answer: method, path, status, time in milliseconds and the client's
/// address. The path is logged as sent (still escaped, so it can hold no line break); of the query only the
/// parameters the protocol knows keep their values, any other is shown as "name=…", as it might carry a token.
/// Headers are never logged, so neither is a player's secret.
/// </summary>
internal static class RequestLog
{
    public const string Category = "Vop.Server.Requests";

    private static readonly HashSet<string> Shown = ["orderBy", "startAt", "limitToFirst", "shallow", "print"];
    private const string ClassPath = "/api/classes/";

    public static Func<RequestDelegate, RequestDelegate> Middleware(ILogger log) => next => async context =>
    {
        long start = Stopwatch.GetTimestamp();
        try
        {
            await next(context);
        }
        finally
        {
            if (log.IsEnabled(LogLevel.Information))
            {
                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                log.LogInformation("{Method} {Path} {Status} {Milliseconds:0.0} ms {Address}",
                    context.Request.Method, Loggable(Answers.RawTarget(context)), context.Response.StatusCode, ms, Answers.Address(context));
            }
        }
    };

    /// <summary>The target with the values of unknown query parameters left out.</summary>
    public static string Loggable(string rawTarget)
    {
        // A class code lets anyone read the class's list: the log keeps only its start.
        if (rawTarget.StartsWith(ClassPath, StringComparison.Ordinal) && rawTarget.Length > ClassPath.Length)
        {
            int end = rawTarget.IndexOfAny(['/', '?'], ClassPath.Length);
            string code = end < 0 ? rawTarget[ClassPath.Length..] : rawTarget[ClassPath.Length..end];
            rawTarget = ClassPath + ClassCodes.Masked(code) + (end < 0 ? "" : rawTarget[end..]);
        }
        int q = rawTarget.IndexOf('?');
        if (q < 0) return rawTarget;
        var text = new StringBuilder(rawTarget, 0, q, rawTarget.Length);
        char separator = '?';
        foreach (var part in rawTarget[(q + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            string name = eq < 0 ? part : part[..eq];
            text.Append(separator).Append(Shown.Contains(Uri.UnescapeDataString(name)) ? part : name + "=…");
            separator = '&';
        }
        return text.ToString();
    }
}
