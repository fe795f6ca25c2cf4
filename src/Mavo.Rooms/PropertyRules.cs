using Mavo.Protocol.Rooms;

namespace Mavo.Rooms;

/// <summary>Checks and applies property updates within the service's size limits.</summary>
internal static class PropertyRules
{
    /// <summary>Returns why an update is refused, or null when it may be applied.</summary>
    public static string? Check(PropertyTable update, IReadOnlyDictionary<string, object> current, int maxCount, RoomServiceSettings settings)
    {
        if (update.Count == 0) return null;
        if (update.Count > settings.MaxPropertiesPerUpdate) return $"An update may hold at most {settings.MaxPropertiesPerUpdate} keys.";
        var added = 0;
        foreach (var (key, value) in update)
        {
            if (string.IsNullOrEmpty(key) || key.Length > settings.MaxKeyLength) return $"A key must have 1 to {settings.MaxKeyLength} characters.";
            if (!PropertyTable.IsSupportedValue(value)) return "A value must be an int, a finite float, a string or null.";
            if (value is string text && text.Length > settings.MaxStringValueLength) return $"A string value may have at most {settings.MaxStringValueLength} characters.";
            if (value is not null && !current.ContainsKey(key)) added++;
        }
        return current.Count + added > maxCount ? $"At most {maxCount} properties are kept." : null;
    }

    public static void Apply(PropertyTable update, Dictionary<string, object> target)
    {
        foreach (var (key, value) in update)
        {
            if (value is null) target.Remove(key);
            else target[key] = value;
        }
    }

    /// <summary>The current values of the keys of a refused update, so its writer can undo its early copy.</summary>
    public static PropertyTable CurrentValues(PropertyTable update, IReadOnlyDictionary<string, object> current)
    {
        var restore = new PropertyTable(update.Count);
        foreach (var (key, _) in update)
            restore.Add(key, current.TryGetValue(key, out var value) ? value : null);
        return restore;
    }

    public static PropertyTable ToTable(Dictionary<string, object> properties)
    {
        var table = new PropertyTable(properties.Count);
        foreach (var (key, value) in properties) table.Add(key, value);
        return table;
    }
}
