using System.Text.Json;
using System.Text.RegularExpressions;

namespace Knockdoll.Platform.Data;

/// <summary>
/// How a data file's reading problem is told to the user: "file: field 'a.b[2]' (line 7): what is wrong", in the
/// words of the data (a whole number, a list), never the serializer's type names.
/// </summary>
public static partial class DataErrors
{
    public static string Describe(string file, JsonException e)
    {
        ArgumentNullException.ThrowIfNull(e);
        string message = e.Message;
        // The serializer appends its own "Path: ... | LineNumber: ..." to messages it writes; the prefix says it better.
        int cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut > 0) message = message[..cut];
        message = Plain(message);
        string field = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "" : $" field '{e.Path[2..]}'";
        string line = e.LineNumber is long l ? $" (line {l + 1})" : "";
        return $"{file}:{field}{line}: {message}";
    }

    /// <summary>The serializer's own messages name runtime types; say what the data should hold instead.</summary>
    public static string Plain(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        const string PREFIX = "The JSON value could not be converted to ";
        if (message.StartsWith(PREFIX, StringComparison.Ordinal)) return $"expected {Wanted(message[PREFIX.Length..].TrimEnd('.'))}";
        var unknown = UnknownMember().Match(message);
        if (unknown.Success) return $"there is no field '{unknown.Groups["name"].Value}' here";
        var twice = Duplicate().Match(message);
        if (twice.Success) return $"the field '{twice.Groups["name"].Value}' is given twice";
        return message;
    }

    private static string Wanted(string type) => type switch
    {
        "System.Int32" or "System.Int64" or "System.Int16" or "System.Byte" or "System.UInt32" or "System.UInt64" => "a whole number",
        "System.Single" or "System.Double" or "System.Decimal" => "a number",
        "System.Boolean" => "true or false",
        "System.String" => "a text in quotes",
        _ when type.EndsWith("[]", StringComparison.Ordinal) => "a list [ ... ]",
        _ when type.StartsWith("System.Collections.Generic.List", StringComparison.Ordinal) => "a list [ ... ]",
        _ when type.StartsWith("System.Collections.Generic.Dictionary", StringComparison.Ordinal) => "an object { ... }",
        _ when type.StartsWith("System.Nullable`1[", StringComparison.Ordinal) => Wanted(type["System.Nullable`1[".Length..].TrimEnd(']')),
        _ => $"a {ShortName(type)}",
    };

    private static string ShortName(string type)
    {
        int generic = type.IndexOf('`', StringComparison.Ordinal);
        if (generic >= 0) type = type[..generic];
        return type[(type.LastIndexOfAny(['.', '+']) + 1)..];
    }

    [GeneratedRegex(@"^The JSON property '(?<name>[^']*)' could not be mapped to any \.NET member contained in type '[^']*'\.?$")]
    private static partial Regex UnknownMember();

    [GeneratedRegex(@"^Duplicate (?:property|key) '(?<name>[^']*)'")]
    private static partial Regex Duplicate();
}
