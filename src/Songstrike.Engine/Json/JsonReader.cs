using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Songstrike.Engine;

/// <summary>
/// Fills plain records from JSON text by member name, as the game's data files expect:
/// <list type="bullet">
/// <item>public fields and public settable properties are filled, matched to keys exactly (case counts);</item>
/// <item>a key missing from the text leaves its member at the value the record's constructor and initialisers
/// gave it, and so does an explicit null for a member of reference or nullable type;</item>
/// <item>keys the record lacks are ignored; nested records, arrays and lists are filled the same way;</item>
/// <item>enumerations are read from their numbers; numbers never depend on the machine's language;</item>
/// <item>comments are allowed; anything else malformed raises <see cref="JsonReadException"/> naming the
/// line and position.</item>
/// </list>
/// </summary>
public static class JsonReader
{
    private static readonly JsonSerializerOptions Options = MakeOptions(null);

    /// <summary>A new <typeparamref name="T"/> filled from <paramref name="json"/>; null for empty text or the literal null.</summary>
    public static T? FromJson<T>(string? json) => (T?)FromJson(json, typeof(T));

    /// <summary>A new instance of <paramref name="type"/> filled from <paramref name="json"/>; null for empty text or the literal null.</summary>
    public static object? FromJson(string? json, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (string.IsNullOrWhiteSpace(json))
        {
            return null;
        }

        return Read(json, type, Options);
    }

    /// <summary>
    /// Writes the members named in <paramref name="json"/> into the existing <paramref name="target"/>; members
    /// the text does not name keep their current values. Empty text changes nothing.
    /// </summary>
    public static void FromJsonOverwrite<T>(string? json, T target) where T : class
    {
        ArgumentNullException.ThrowIfNull(target);
        if (string.IsNullOrWhiteSpace(json))
        {
            return;
        }

        // The serializer has no "fill this instance" call, so for this one read the target's type is made
        // to create the target itself, once; nested values of the same type are still made fresh.
        Read(json, target.GetType(), MakeOptions(target));
    }

    private static object? Read(string json, Type type, JsonSerializerOptions options)
    {
        try
        {
            return JsonSerializer.Deserialize(json, type, options);
        }
        catch (JsonException e)
        {
            throw Describe(e);
        }
        catch (NotSupportedException e)
        {
            throw new JsonReadException($"JSON cannot fill {type.Name}: {e.Message}", null, null, null, e);
        }
    }

    private static JsonReadException Describe(JsonException e)
    {
        // The serializer appends " Path: ... | LineNumber: ... | BytePositionInLine: ..." to its message;
        // the same facts are given here counted from 1, as an editor shows them.
        string reason = e.Message;
        int cut = reason.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut < 0)
        {
            cut = reason.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        }

        if (cut >= 0)
        {
            reason = reason[..cut];
        }

        long? line = e.LineNumber + 1;
        long? position = e.BytePositionInLine + 1;
        string where = line is null ? "" : $" at line {line}, position {position}";
        string field = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "" : $" (field {e.Path})";
        return new JsonReadException($"Invalid JSON{where}{field}: {reason}", line, position, e.Path, e);
    }

    private static JsonSerializerOptions MakeOptions(object? overwriteTarget)
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(KeepDefaultsOnNull);
        if (overwriteTarget is not null)
        {
            resolver.Modifiers.Add(CreateFirstAs(overwriteTarget));
        }

        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            TypeInfoResolver = resolver,
        };
        options.MakeReadOnly();
        return options;
    }

    // A null in the text reads as "no value": the member keeps its default rather than becoming null,
    // so a text member is never null because a file said so.
    private static void KeepDefaultsOnNull(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        foreach (JsonPropertyInfo property in info.Properties)
        {
            Action<object, object?>? set = property.Set;
            bool nullable = !property.PropertyType.IsValueType || Nullable.GetUnderlyingType(property.PropertyType) is not null;
            if (set is not null && nullable)
            {
                property.Set = (owner, value) =>
                {
                    if (value is not null)
                    {
                        set(owner, value);
                    }
                };
            }
        }
    }

    private static Action<JsonTypeInfo> CreateFirstAs(object target)
    {
        bool used = false;
        return info =>
        {
            if (info.Type != target.GetType() || info.Kind != JsonTypeInfoKind.Object)
            {
                return;
            }

            Func<object>? fresh = info.CreateObject;
            info.CreateObject = () =>
            {
                if (used)
                {
                    return fresh?.Invoke() ?? throw new NotSupportedException($"{info.Type.Name} has no parameterless constructor.");
                }

                used = true;
                return target;
            };
        };
    }
}
