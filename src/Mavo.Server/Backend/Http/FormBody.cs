/*
 * Guards form reading by size and media type, and turns refusals and read failures alike into
 * null, which callers must check.
 */
namespace Mavo.Server.Backend.Http;

/// <summary>Reads a small URL-encoded form, or says it could not.</summary>
public static class FormBody
{
    public static async Task<IFormCollection?> ReadAsync(HttpRequest request)
    {
        // A body without a declared length is refused too, as its size is unknown beforehand.
        if (request.ContentLength is null or > RequestBody.MaxBytes) return null;
        if (!string.Equals(request.ContentType?.Split(';')[0].Trim(), "application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase)) return null;
        try
        {
            return await request.ReadFormAsync(request.HttpContext.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            return null;
        }
    }
}
