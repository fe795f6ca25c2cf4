namespace Mavo.Protocol.Backend;

/// <summary>The body of every failed backend call: a code name the client can switch on, a readable message and the HTTP status.</summary>
public sealed record ApiError(string Code, string Message, int Status)
{
    /// <summary>Status used by clients for failures that never reached the server (time-out, no connection).</summary>
    public const int NoResponse = 0;
}

/// <summary>Error code names shared by server and clients.</summary>
public static class ApiErrorCodes
{
    public const string InvalidParams = "InvalidParams";
    public const string RequestBodyTooLarge = "RequestBodyTooLarge";
    public const string NotAuthenticated = "NotAuthenticated";
    public const string NotAuthorized = "NotAuthorized";
    public const string NotFound = "NotFound";
    public const string InternalError = "InternalError";
    public const string Timeout = "RequestTimeout";
    public const string ConnectionError = "ConnectionError";
    public const string EntityProfileVersionMismatch = "EntityProfileVersionMismatch";
    public const string AlreadyGranted = "AlreadyGranted";
    public const string InsufficientFunds = "InsufficientFunds";
}

/// <summary>Answer of calls that return nothing but success.</summary>
public sealed record EmptyResult;
