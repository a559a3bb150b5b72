using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Knockdoll.Platform.Math;

namespace Knockdoll.Platform.Data;

/// <summary>
/// The allowed values of a data file's numeric fields: one table per record type, field name to range. As a
/// serializer modifier it checks every numeric field of a tabled type while it is read, so a bad value is refused
/// with the file, the field, the line and the range; a numeric field missing from its table is a programming error.
/// </summary>
public sealed class DataRanges
{
    private readonly Dictionary<Type, IReadOnlyDictionary<string, DataRange>> tables = new();
    private readonly string where;

    /// <param name="where">Where the tables are written, for the message about a field without a range.</param>
    public DataRanges(string where) => this.where = where;

    public DataRanges Add<T>(IReadOnlyDictionary<string, DataRange> table)
    {
        ArgumentNullException.ThrowIfNull(table);
        tables.Add(typeof(T), table);
        return this;
    }

    public IReadOnlyDictionary<Type, IReadOnlyDictionary<string, DataRange>> Tables => tables;

    public bool TryGet(Type type, string member, out DataRange range)
    {
        range = default;
        return tables.TryGetValue(type, out var table) && table.TryGetValue(member, out range);
    }

    /// <summary>
    /// Wraps the setter of every numeric member of <paramref name="info"/>'s type with its range check. Types
    /// <paramref name="mustBeTabled"/> accepts must have a range for each numeric member; others are checked where tabled.
    /// </summary>
    public void Apply(JsonTypeInfo info, Func<Type, bool> mustBeTabled)
    {
        ArgumentNullException.ThrowIfNull(info);
        ArgumentNullException.ThrowIfNull(mustBeTabled);
        if (info.Kind != JsonTypeInfoKind.Object) return;
        bool required = mustBeTabled(info.Type);
        foreach (var property in info.Properties)
        {
            if (property.AttributeProvider is not MemberInfo member || !IsNumeric(property.PropertyType)) continue;
            bool tabled = TryGet(info.Type, member.Name, out var range);
            // A member filled through the constructor (build-time contracts fill init-only members so) never passes
            // its setter, so its value could not be checked as it is read.
            if (property.AssociatedParameter is not null && (tabled || required))
            {
                throw new InvalidOperationException($"{info.Type.Name}.{member.Name} is read through a constructor, where its range cannot be checked: give it a setter");
            }
            // A member without a setter is never read from data.
            if (property.Set is null) continue;
            if (!tabled)
            {
                if (required) throw new InvalidOperationException($"{info.Type.Name}.{member.Name} is read from data but has no allowed range: give it one in {where}");
                continue;
            }
            var set = property.Set;
            property.Set = (target, value) =>
            {
                if (Refusal(value, range) is string problem) throw new JsonException(problem);
                set(target, value);
            };
        }
    }

    /// <summary>Null when every number <paramref name="value"/> holds is in range, else what is wrong.</summary>
    public static string? Refusal(object? value, DataRange range)
    {
        foreach (var (where, number, single) in Numbers(value, ""))
        {
            if (range.Contains(number, single)) continue;
            string at = where.TrimEnd();
            if (!double.IsFinite(number)) return $"{(at.Length == 0 ? "the number" : at)} is too large to hold; it must be in {range}";
            string shown = single ? ((float)number).ToString(CultureInfo.InvariantCulture) : number.ToString(CultureInfo.InvariantCulture);
            return $"{(at.Length == 0 ? "" : at + " = ")}{shown} must be in {range}";
        }
        return null;
    }

    /// <summary>Whether a member's type holds numbers a range applies to (directly, in a vector, a curve or a collection).</summary>
    public static bool IsNumeric(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(int) || type == typeof(long) || type == typeof(float) || type == typeof(double)) return true;
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Curve)) return true;
        if (type.IsArray) return IsNumeric(type.GetElementType()!);
        if (type.IsGenericType && type != typeof(string))
        {
            var definition = type.GetGenericTypeDefinition();
            if (definition == typeof(List<>)) return IsNumeric(type.GetGenericArguments()[0]);
            if (definition == typeof(Dictionary<,>)) return IsNumeric(type.GetGenericArguments()[1]);
        }
        return false;
    }

    private static IEnumerable<(string Where, double Value, bool Single)> Numbers(object? value, string where)
    {
        switch (value)
        {
            case null:
                yield break;
            case int i: yield return (where, i, false); break;
            case long l: yield return (where, l, false); break;
            case float f: yield return (where, f, true); break;
            case double d: yield return (where, d, false); break;
            case Vector2 v:
                yield return (where + "x", v.X, true);
                yield return (where + "y", v.Y, true);
                break;
            case Vector3 v:
                yield return (where + "x", v.X, true);
                yield return (where + "y", v.Y, true);
                yield return (where + "z", v.Z, true);
                break;
            case Vector4 v:
                yield return (where + "x", v.X, true);
                yield return (where + "y", v.Y, true);
                yield return (where + "z", v.Z, true);
                yield return (where + "w", v.W, true);
                break;
            case Quaternion q:
                yield return (where + "x", q.X, true);
                yield return (where + "y", q.Y, true);
                yield return (where + "z", q.Z, true);
                yield return (where + "w", q.W, true);
                break;
            case Curve c:
                for (int k = 0; k < c.Keys.Count; k++) yield return ($"{where}key {k} value", c.Keys[k].Value, true);
                break;
            case IDictionary map:
                foreach (DictionaryEntry e in map)
                {
                    foreach (var n in Numbers(e.Value, $"{where}'{e.Key}' ")) yield return n;
                }
                break;
            case IEnumerable list:
                int index = 0;
                foreach (var item in list)
                {
                    foreach (var n in Numbers(item, $"{where}[{index}] ")) yield return n;
                    index++;
                }
                break;
        }
    }
}
