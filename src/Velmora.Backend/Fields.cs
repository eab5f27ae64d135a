/*
 * Reads the fields of a JSON request object with their type, length and range checked, and turns a
 * bad field into an ApiException that names its full path. The readers go through TryGet, which
 * treats a JSON null as absent; then they check the kind, then the limits. Nested objects and
 * array entries become new Fields that carry a longer prefix, so an error deep inside still gives
 * the whole path. FirstBrokenText stands apart: it walks a whole element and finds text that the
 * readers could not decode or the store could not keep.
 */
using System.Text.Json;

namespace Velmora.Backend;

/// <summary>
/// Typed, checked access to the fields of a request object. A field of the wrong type or out
/// of range is refused with InvalidParams naming the field; a JSON null counts as absent.
/// Unknown fields are ignored.
/// </summary>
internal sealed class Fields
{
    /// <summary>
    /// A view into a parsed JsonDocument, not a copy, so the fields must be read before that
    /// document is disposed.
    /// </summary>
    private readonly JsonElement _object;
    /// <summary>
    /// Path of this object within the request, empty at the top and otherwise ending in a dot, such
    /// as "Statistics[2].".
    /// </summary>
    private readonly string _prefix;

    public Fields(JsonElement element, string prefix = "")
    {
        _object = element;
        _prefix = prefix;
    }

    /// <summary>
    /// Returns null just for an absent field that is not required. An empty string passes when the
    /// field is optional, so callers that care must test for it.
    /// </summary>
    public string? String(string name, int maxLength, bool required = false, Func<char, bool>? allowed = null)
    {
        if (!TryGet(name, out var value))
        {
            return required ? throw Missing(name) : null;
        }
        if (value.ValueKind != JsonValueKind.String)
        {
            throw Wrong(name, "a string");
        }
        // GetString throws InvalidOperationException on text that is not valid Unicode, which is
        // the case FirstBrokenText detects.
        var text = value.GetString()!;
        if (text.Length == 0 && required)
        {
            throw Refuse(name, " must not be empty.");
        }
        if (text.Length > maxLength)
        {
            throw Refuse(name, $" is longer than {maxLength} characters.");
        }
        // The test sees single UTF-16 units, so a character outside the basic plane reaches it as
        // two surrogates.
        if (allowed is not null && !text.All(allowed))
        {
            throw Refuse(name, " contains characters that are not allowed.");
        }
        return text;
    }

    public bool Bool(string name, bool fallback)
    {
        if (!TryGet(name, out var value))
        {
            return fallback;
        }
        // No conversion is made: the string "true" and the number 1 are both refused.
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Wrong(name, "true or false"),
        };
    }

    /// <summary>
    /// The fallback is returned without a range check, so a caller can choose one outside min and
    /// max to recognise an absent field.
    /// </summary>
    public long Long(string name, long fallback, long min, long max)
    {
        if (!TryGet(name, out var value))
        {
            return fallback;
        }
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt64(out var number))
        {
            throw Wrong(name, "a whole number");
        }
        return number < min || number > max ? throw Refuse(name, $" must be between {min} and {max}.") : number;
    }

    public int Int(string name, int fallback, int min, int max, bool required = false)
    {
        if (!TryGet(name, out var value))
        {
            return required ? throw Missing(name) : fallback;
        }
        // TryGetInt32 fails on fractions and on overflow, so 1.5 and 2147483648 are both refused
        // as not being a whole number, before the range is looked at.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var number))
        {
            throw Wrong(name, "a whole number");
        }
        if (number < min || number > max)
        {
            throw Refuse(name, $" must be between {min} and {max}.");
        }
        return number;
    }

    public Fields? Object(string name)
    {
        if (!TryGet(name, out var value))
        {
            return null;
        }
        // The longer prefix makes a nested error read like "InfoRequestParameters.GetUserData must
        // be true or false."
        return value.ValueKind == JsonValueKind.Object
            ? new Fields(value, $"{_prefix}{name}.")
            : throw Wrong(name, "an object");
    }

    public IReadOnlyList<Fields>? Objects(string name, int maxItems, bool required = false)
    {
        var items = Array(name, maxItems, required);
        if (items is null)
        {
            return null;
        }
        var result = new List<Fields>(items.Count);
        for (var i = 0; i < items.Count; i++)
        {
            // A null entry is not skipped as an absent field would be: it is refused, and the
            // index in the path shows which one it was.
            result.Add(items[i].ValueKind == JsonValueKind.Object
                ? new Fields(items[i], $"{_prefix}{name}[{i}].")
                : throw Wrong($"{name}[{i}]", "an object"));
        }
        return result;
    }

    /// <summary>
    /// Null means the field was absent, while an empty array gives an empty list; callers pass that
    /// difference on.
    /// </summary>
    public IReadOnlyList<string>? Strings(string name, int maxItems, int maxLength, Func<char, bool>? allowed = null)
    {
        var items = Array(name, maxItems, required: false);
        if (items is null)
        {
            return null;
        }
        var result = new List<string>(items.Count);
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i].ValueKind != JsonValueKind.String)
            {
                throw Wrong($"{name}[{i}]", "a string");
            }
            var text = items[i].GetString()!;
            if (text.Length == 0 || text.Length > maxLength || (allowed is not null && !text.All(allowed)))
            {
                throw Refuse($"{name}[{i}]", $" must be 1 to {maxLength} allowed characters.");
            }
            result.Add(text);
        }
        return result;
    }

    /// <summary>An object of string values; a null value stays null (callers give it a meaning).</summary>
    public IReadOnlyList<KeyValuePair<string, string?>>? StringMap(string name, int maxItems, int maxKeyLength, Func<char, bool> keyAllowed)
    {
        if (!TryGet(name, out var value))
        {
            return null;
        }
        if (value.ValueKind != JsonValueKind.Object)
        {
            throw Wrong(name, "an object of strings");
        }
        var result = new List<KeyValuePair<string, string?>>();
        // EnumerateObject also yields repeated property names. The list keeps both, so a caller
        // that needs unique keys has to check for them.
        foreach (var property in value.EnumerateObject())
        {
            // Tested before adding, so with a limit of 10 the eleventh property is the one
            // refused.
            if (result.Count == maxItems)
            {
                throw Refuse(name, $" has more than {maxItems} entries.");
            }
            var key = property.Name;
            if (key.Length == 0 || key.Length > maxKeyLength || !key.All(keyAllowed))
            {
                throw Refuse(name, $" has a key that is empty, longer than {maxKeyLength} characters or not allowed.");
            }
            result.Add(property.Value.ValueKind switch
            {
                JsonValueKind.String => new(key, property.Value.GetString()),
                JsonValueKind.Null => new(key, null),
                _ => throw Wrong($"{name}.{key}", "a string"),
            });
        }
        return result;
    }

    /// <summary>The raw JSON of an object field, for storing as is.</summary>
    public string? RawObject(string name)
    {
        if (!TryGet(name, out var value))
        {
            return null;
        }
        // GetRawText gives the text as it was sent, including its spacing.
        return value.ValueKind == JsonValueKind.Object ? value.GetRawText() : throw Wrong(name, "an object");
    }

    private List<JsonElement>? Array(string name, int maxItems, bool required)
    {
        if (!TryGet(name, out var value))
        {
            return required ? throw Missing(name) : null;
        }
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw Wrong(name, "an array");
        }
        // The count is checked before the elements are copied to a list, so an oversized array is
        // refused without that copy.
        var length = value.GetArrayLength();
        if (length > maxItems)
        {
            throw Refuse(name, $" has more than {maxItems} entries.");
        }
        if (length == 0 && required)
        {
            throw Refuse(name, " must not be empty.");
        }
        return value.EnumerateArray().ToList();
    }

    /// <summary>
    /// The first string or property name of the body that is not whole Unicode text (bytes that
    /// are not UTF-8, an escaped lone surrogate), as a field path; null when all are sound.
    /// Such text cannot be stored or answered, and it is the caller's fault, not the server's.
    /// </summary>
    public static string? FirstBrokenText(JsonElement element, string path = "")
    {
        // Walks depth first in document order and stops at the first finding. The path grows on
        // the way down, for example "Data.items[2]".
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                return IsWholeText(element, e => e.GetString()) ? null : Named(path);
            case JsonValueKind.Array:
                var i = 0;
                foreach (var item in element.EnumerateArray())
                {
                    if (FirstBrokenText(item, $"{path}[{i++}]") is { } broken) return broken;
                }
                return null;
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    string name;
                    // Decoding a name can throw just as decoding a value can. Such a name cannot
                    // be printed, so the path of the object around it is reported.
                    try
                    {
                        name = property.Name;
                    }
                    catch (InvalidOperationException)
                    {
                        return Named(path) + " (a field name)";
                    }
                    var here = path.Length == 0 ? name : $"{path}.{name}";
                    // A name may decode without an exception and still contain a NUL, so it goes
                    // through the same test as a value.
                    if (!IsWhole(name)) return here + " (its name)";
                    if (FirstBrokenText(property.Value, here) is { } broken) return broken;
                }
                return null;
            // Numbers, booleans and null hold no text that could be broken.
            default:
                return null;
        }
    }

    /// <summary>
    /// The top-level value has an empty path, which would leave the message without a subject.
    /// </summary>
    private static string Named(string path) => path.Length == 0 ? "the body" : path;

    private static bool IsWholeText(JsonElement element, Func<JsonElement, string?> read)
    {
        // Turns the decoder's exception into a plain false, so the walk can report a path.
        try
        {
            return IsWhole(read(element) ?? "");
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static bool IsWhole(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            // A proper pair is skipped as a unit: in D83D DE00 the extra step passes over DE00,
            // which would otherwise be taken for a lone surrogate by the branch below.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(text[i]) || text[i] == '\0')
            {
                // A NUL is refused too: PostgreSQL cannot keep it in a text, and one rule holds on both engines.
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Names match by exact case. TryGetProperty throws if the element is not a JSON object, so a
    /// Fields must be built over one.
    /// </summary>
    private bool TryGet(string name, out JsonElement value) =>
        _object.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null;

    /// <summary>
    /// Like Refuse and Wrong, it returns the exception and leaves the throw to the caller, so it
    /// fits into a conditional expression. Names are passed without the prefix, which Refuse adds.
    /// </summary>
    private ApiException Missing(string name) => Refuse(name, " is required.");

    /// <summary>InvalidParams naming the field, in the message and in the answer's details.</summary>
    private ApiException Refuse(string field, string rest) => ApiException.InvalidField(_prefix + field, _prefix + field + rest);

    private ApiException Wrong(string name, string expected) => Refuse(name, $" must be {expected}.");
}
