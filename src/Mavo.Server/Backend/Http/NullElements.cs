using System.Collections;
using System.Reflection;
using System.Text.Json.Serialization.Metadata;

namespace Mavo.Server.Backend.Http;

/// <summary>
/// Finds a null inside a list or map of a request, which the serializer lets through even where the
/// contract does not allow one (it checks the fields, not their elements). Elements declared nullable
/// (<c>IReadOnlyList&lt;string?&gt;</c>) may be null; free JSON values are not looked into.
/// </summary>
public static class NullElements
{
    private const int MaxDepth = 16;

    /// <summary>The path of the first null element, as the body spells it ("statistics[1]"), or null.</summary>
    public static string? Find(object value, JsonTypeInfo type) => Walk(value, type, "$", elementsMayBeNull: false, depth: 0);

    private static string? Walk(object value, JsonTypeInfo type, string path, bool elementsMayBeNull, int depth)
    {
        if (depth > MaxDepth) return null;
        switch (type.Kind)
        {
            case JsonTypeInfoKind.Object:
                foreach (var property in type.Properties)
                {
                    if (property.Get?.Invoke(value) is not { } child) continue;
                    var found = Walk(child, type.Options.GetTypeInfo(property.PropertyType), path + "." + property.Name, ElementsMayBeNull(property), depth + 1);
                    if (found is not null) return found;
                }
                return null;
            case JsonTypeInfoKind.Enumerable:
            {
                var elementType = type.Options.GetTypeInfo(type.ElementType!);
                var index = 0;
                foreach (var item in (IEnumerable)value)
                {
                    var found = Element(item, elementType, $"{path}[{index++}]", elementsMayBeNull, depth);
                    if (found is not null) return found;
                }
                return null;
            }
            case JsonTypeInfoKind.Dictionary when value is IDictionary map:
            {
                var elementType = type.Options.GetTypeInfo(type.ElementType!);
                foreach (DictionaryEntry entry in map)
                {
                    var found = Element(entry.Value, elementType, $"{path}.{entry.Key}", elementsMayBeNull, depth);
                    if (found is not null) return found;
                }
                return null;
            }
            default:
                return null;
        }
    }

    private static string? Element(object? item, JsonTypeInfo elementType, string path, bool mayBeNull, int depth) =>
        item is null ? (mayBeNull ? null : path) : Walk(item, elementType, path, elementsMayBeNull: false, depth + 1);

    private static bool ElementsMayBeNull(JsonPropertyInfo property)
    {
        if (property.AttributeProvider is not PropertyInfo info) return true;
        var nullability = new NullabilityInfoContext().Create(info);
        if (nullability.ElementType is { } arrayElement) return arrayElement.ReadState != NullabilityState.NotNull;
        // A list's element is its one type argument, a map's value its last.
        return nullability.GenericTypeArguments is not [.., var last] || last.ReadState != NullabilityState.NotNull;
    }
}
