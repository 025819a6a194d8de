/*
 * Builds a JSON tree from a plain .NET value by matching its runtime type and calling itself for
 * each dictionary entry. Whole numbers of whatever type end up as 64-bit integers, and one
 * unsupported value anywhere inside makes the whole conversion throw. It keeps no state.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Solfa.Cloud.Client.Database;

/// <summary>Turns the game's values into tree values; anything else is refused with InvalidValue.</summary>
internal static class ValueConverter
{
    public static JsonNode? ToNode(object? value, int depth = 0)
    {
        // The outermost value has depth 0 and each dictionary adds 1, so a dictionary that
        // contains itself ends here instead of overflowing the stack.
        if (depth > NodePath.MaxDepth)
            throw new DatabaseException(DatabaseError.InvalidValue, $"The value nests deeper than {NodePath.MaxDepth} levels.");
        switch (value)
        {
            case null:
                return null;
            case JsonNode node:
                // A JsonNode can have only one parent, so the clone can be attached elsewhere
                // while the caller keeps its own.
                return node.DeepClone();
            case string s:
                return JsonValue.Create(s);
            case bool b:
                return JsonValue.Create(b);
            case sbyte or byte or short or ushort or int or uint or long:
                return JsonValue.Create(Convert.ToInt64(value, CultureInfo.InvariantCulture));
            // A larger ulong, such as 9223372036854775808, falls through to the default case and
            // is refused.
            case ulong ul when ul <= long.MaxValue:
                return JsonValue.Create((long)ul);
            case float or double or decimal:
                if (value is double or float && !double.IsFinite(Convert.ToDouble(value, CultureInfo.InvariantCulture)))
                    throw new DatabaseException(DatabaseError.InvalidValue, "Numbers must be whole numbers that fit in 64 bits.");
                var dbl = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                // Convert.ToDecimal overflows on huge doubles, so those are refused first; 3.0
                // becomes 3, while 2.5 fails the Truncate test.
                if (dbl is >= -9.2e18 and <= 9.2e18 || value is decimal)
                {
                    var d = Convert.ToDecimal(value, CultureInfo.InvariantCulture);
                    if (decimal.Truncate(d) == d && d is >= long.MinValue and <= long.MaxValue)
                        return JsonValue.Create((long)d);
                }
                throw new DatabaseException(DatabaseError.InvalidValue, "Numbers must be whole numbers that fit in 64 bits.");
            case IDictionary dict:
                var obj = new JsonObject();
                foreach (DictionaryEntry entry in dict)
                {
                    if (entry.Key is not string key)
                        throw new DatabaseException(DatabaseError.InvalidValue, "Object keys must be strings.");
                    obj[key] = ToNode(entry.Value, depth + 1);
                }
                return obj;
            // Reached by types without the non-generic IDictionary, such as ExpandoObject; a
            // repeated key keeps its last value.
            case IEnumerable<KeyValuePair<string, object?>> pairs:
                var fromPairs = new JsonObject();
                foreach (var (key, item) in pairs)
                    fromPairs[key] = ToNode(item, depth + 1);
                return fromPairs;
            default:
                throw new DatabaseException(DatabaseError.InvalidValue, $"Values of type {value.GetType().Name} cannot be stored.");
        }
    }
}
