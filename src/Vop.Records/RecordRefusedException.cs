namespace Vop.Records;

/// <summary>Why a request to the records tree was refused.</summary>
public enum Refusal
{
    /// <summary>The path, the query or the value breaks a rule; nothing was changed.</summary>
    Invalid,
    /// <summary>The writer is not the record's owner, or proved nothing.</summary>
    PermissionDenied,
    /// <summary>The request's body is larger than the server takes.</summary>
    TooLarge,
    /// <summary>Too many requests from one player or one address in a minute.</summary>
    RateLimited,
    /// <summary>The answer would hold more than the reader may ask for at once; nothing was read.</summary>
    AnswerTooLarge,
    /// <summary>Allowed to no one here now (a class closed to new pupils, a server that makes no classes).</summary>
    Forbidden,
}

/// <summary>A request the records tree refused; the message says why, for a log or an error body.</summary>
public sealed class RecordRefusedException(Refusal reason, string message) : Exception(message)
{
    public Refusal Reason { get; } = reason;
}
