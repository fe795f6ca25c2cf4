/*
 * Takes in registration forms and lists them for operators. SubmitAsync checks the number of
 * fields, then each field, then the total size, and stores the form as one JSON object in a single
 * row. ListAsync turns those rows back into dictionaries, so both methods must agree on that
 * shape.
 */
using System.Text.Json;
using Mavo.Backend.Storage;

namespace Mavo.Backend;

/// <summary>The registration form new club players send, kept for the operators to review.</summary>
public sealed class RegistrationFormService(IBackendStore store, TimeProvider time)
{
    public const int MaxFields = 16;
    public const int MaxFieldValueLength = 1_000;

    /// <summary>Characters of one whole form, names and values: the game's form has six short fields.</summary>
    public const int MaxFormLength = 4_000;

    public async Task<BackendResult<Unit>> SubmitAsync(IReadOnlyDictionary<string, string> fields)
    {
        if (fields is null || fields.Count == 0 || fields.Count > MaxFields) return BackendErrors.InvalidParams($"A form has 1 to {MaxFields} fields.");
        foreach (var (key, value) in fields)
        {
            if (InputRules.CheckKey(key, "field name") is { } badKey) return badKey;
            // Values may be empty and may hold line breaks; only the names are held to the
            // stricter key rules.
            if (value is null || value.Length > MaxFieldValueLength || !InputRules.IsStorableText(value)) return BackendErrors.InvalidParams($"A field value has at most {MaxFieldValueLength} characters.");
        }
        // Runs after the loop, which has ruled out null values. It is the tighter limit: 16 fields
        // of 1,000 characters pass one by one, yet exceed 4,000 together.
        if (fields.Sum(field => field.Key.Length + field.Value.Length) > MaxFormLength) return BackendErrors.InvalidParams($"A form holds at most {MaxFormLength} characters.");
        return await store.WriteAsync<Unit>(async session =>
        {
            await session.ExecuteAsync("INSERT INTO registration_forms (fields, at_ms) VALUES (@fields, @now)",
                new { fields = JsonSerializer.Serialize(fields), now = time.Ms() });
            return Unit.Value;
        });
    }

    /// <summary>The newest forms first.</summary>
    public async Task<BackendResult<IReadOnlyList<RegistrationForm>>> ListAsync(int limit = 100)
    {
        if (limit is < 1 or > OperatorService.MaxListed) return BackendErrors.InvalidParams($"List 1 to {OperatorService.MaxListed} forms.");
        // Descending id puts the latest insert first, even among forms of the same millisecond.
        var rows = await store.ReadAsync(session => session.QueryAsync<(long Id, string Fields, long AtMs)>(
            "SELECT id, fields, at_ms FROM registration_forms ORDER BY id DESC LIMIT @limit", new { limit = (long)limit }));
        // Deserialize gives null for the JSON text "null"; the fallback keeps Fields from being
        // null.
        return rows.Select(row => new RegistrationForm(row.Id,
            JsonSerializer.Deserialize<Dictionary<string, string>>(row.Fields) ?? new Dictionary<string, string>(), StoredTime.At(row.AtMs))).ToList();
    }
}
