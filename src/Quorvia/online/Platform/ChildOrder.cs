using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorvia.Online.Platform;

/// <summary>
/// The realtime-database ordering of children by one child value: missing or null first, then
/// false, true, numbers ascending, strings in ordinal order, then objects; ties by key, keys that
/// are 32-bit integers first and numerically, then the others in ordinal order.
/// </summary>
public static class ChildOrder
{
    /// <summary>The children of a value: an object's members, an array's elements by index (gaps left out).</summary>
    public static IEnumerable<KeyValuePair<string, JsonNode?>> ChildrenOf(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var kv in o) if (kv.Value != null) yield return kv;
                break;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++)
                    if (a[i] != null) yield return new KeyValuePair<string, JsonNode?>(i.ToString(System.Globalization.CultureInfo.InvariantCulture), a[i]);
                break;
        }
    }

    /// <summary>The children ordered by the value of <paramref name="childKey"/> in each.</summary>
    public static List<KeyValuePair<string, JsonNode?>> OrderByChild(JsonNode? node, string childKey)
    {
        var list = ChildrenOf(node).ToList();
        // A stable sort: the key tie-break makes the order total anyway.
        return list.OrderBy(kv => (kv.Key, ValueOf(kv.Value, childKey)), Comparer<(string, JsonNode?)>.Create(Compare)).ToList();
    }

    private static JsonNode? ValueOf(JsonNode? child, string childKey) => child is JsonObject o && o.TryGetPropertyValue(childKey, out var v) ? v : null;

    private static int Compare((string key, JsonNode? value) a, (string key, JsonNode? value) b)
    {
        int c = CompareValues(a.value, b.value);
        return c != 0 ? c : CompareKeys(a.key, b.key);
    }

    public static int CompareValues(JsonNode? a, JsonNode? b)
    {
        int ra = Rank(a), rb = Rank(b);
        if (ra != rb) return ra.CompareTo(rb);
        return ra switch
        {
            3 => Number(a!).CompareTo(Number(b!)),
            4 => string.CompareOrdinal(a!.GetValue<string>(), b!.GetValue<string>()),
            _ => 0,
        };
    }

    private static double Number(JsonNode n) =>
        n.AsValue().TryGetValue<double>(out var d) ? d : double.Parse(n.ToJsonString(), System.Globalization.CultureInfo.InvariantCulture);

    public static int CompareKeys(string a, string b)
    {
        bool ia = int.TryParse(a, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var na) && CanonicalInt(a, na);
        bool ib = int.TryParse(b, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var nb) && CanonicalInt(b, nb);
        if (ia && ib) return na.CompareTo(nb);
        if (ia != ib) return ia ? -1 : 1;
        return string.CompareOrdinal(a, b);
    }

    // "007" is a text key, not the number 7.
    private static bool CanonicalInt(string text, int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture) == text;

    private static int Rank(JsonNode? n)
    {
        if (n is not JsonValue v) return n == null ? 0 : 5;
        return v.GetValueKind() switch
        {
            JsonValueKind.Null => 0,
            JsonValueKind.False => 1,
            JsonValueKind.True => 2,
            JsonValueKind.Number => 3,
            JsonValueKind.String => 4,
            _ => 5,
        };
    }
}
