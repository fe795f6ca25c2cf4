using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Mavo.Protocol.Backend;

namespace Mavo.Server.Backend.Http;

/// <summary>Reads a request body of at most <see cref="MaxBytes"/> into its contract, or says why it cannot.</summary>
public static class RequestBody
{
    public const int MaxBytes = 64 * 1024;

    public static async Task<(T? Value, ApiError? Error)> ReadAsync<T>(HttpRequest request, JsonTypeInfo<T> type) where T : class
    {
        if (request.ContentLength > MaxBytes) return (null, TooLarge());
        // One byte more than allowed tells a body without a declared length that went over.
        var buffer = ArrayPool<byte>.Shared.Rent(request.ContentLength is { } declared ? (int)declared + 1 : MaxBytes + 1);
        try
        {
            var limit = Math.Min(buffer.Length, MaxBytes + 1);
            var length = 0;
            try
            {
                int read;
                while (length < limit && (read = await request.Body.ReadAsync(buffer.AsMemory(length, limit - length), request.HttpContext.RequestAborted)) > 0)
                    length += read;
            }
            catch (BadHttpRequestException)
            {
                return (null, ApiResponses.InvalidParams("The request body could not be read."));
            }
            if (length > MaxBytes) return (null, TooLarge());
            if (length == 0) return (null, ApiResponses.InvalidParams("The request needs a JSON body."));
            return Parse(buffer.AsSpan(0, length), type);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static (T? Value, ApiError? Error) Parse<T>(ReadOnlySpan<byte> body, JsonTypeInfo<T> type) where T : class
    {
        try
        {
            var value = JsonSerializer.Deserialize(body, type);
            if (value is null) return (null, ApiResponses.InvalidParams("The request body is null."));
            return NullElements.Find(value, type) is { } path
                ? (null, ApiResponses.InvalidParams($"The request body holds a null at {path}."))
                : (value, null);
        }
        catch (JsonException e)
        {
            var where = string.IsNullOrEmpty(e.Path) ? "" : " at " + e.Path;
            return (null, ApiResponses.InvalidParams("The request body is not valid for this call" + where + "."));
        }
    }

    private static ApiError TooLarge() =>
        new(ApiErrorCodes.RequestBodyTooLarge, "The request body is larger than 64 KB.", 400);
}
