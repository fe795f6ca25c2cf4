using System.Text;
using System.Text.Json;

namespace Mavo.Protocol.Rooms;

/// <summary>
/// The keys of property updates as strings, reused while they repeat: a room's keys are a handful
/// of names written over and over, so each thread keeps the last key of each of a few slots instead
/// of making a string for every update. Bounded, so no client can make it grow.
/// </summary>
internal static class PropertyKeys
{
    private const int Slots = 256;
    private const int MaxKeptBytes = 32;

    [ThreadStatic] private static string?[]? t_slots;

    /// <summary>The key the reader is on (a property name), as <see cref="Utf8JsonReader.GetString"/> reads it.</summary>
    public static string Read(ref Utf8JsonReader reader)
    {
        if (reader.ValueIsEscaped || reader.HasValueSequence || reader.ValueSpan.Length > MaxKeptBytes) return reader.GetString()!;
        var text = reader.ValueSpan;
        var hash = new HashCode();
        hash.AddBytes(text);
        var slots = t_slots ??= new string?[Slots];
        ref var slot = ref slots[hash.ToHashCode() & (Slots - 1)];
        // Only ASCII is matched; any other key is read as it comes and takes the slot.
        if (slot is { } kept && kept.Length == text.Length && Ascii.Equals(text, kept)) return kept;
        return slot = reader.GetString()!;
    }
}
