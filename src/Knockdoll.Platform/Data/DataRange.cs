using System.Globalization;

namespace Knockdoll.Platform.Data;

/// <summary>
/// The values one numeric data field may take. Every number the field holds is checked: a vector's components, a
/// list's entries, a curve's values. Floats are compared as floats, so a bound written 0.1 admits the value 0.1.
/// </summary>
public readonly record struct DataRange(double Min, double Max, bool MinExcluded = false)
{
    /// <summary>[min, max].</summary>
    public static DataRange From(double min, double max) => new(min, max);

    /// <summary>(min, max]: above min, up to max.</summary>
    public static DataRange Above(double min, double max) => new(min, max, MinExcluded: true);

    /// <summary>Any whole number the field can hold (a seed).</summary>
    public static DataRange AnyInt => new(int.MinValue, int.MaxValue);

    public bool Contains(double value, bool single)
    {
        if (single)
        {
            float v = (float)value;
            return (MinExcluded ? v > (float)Min : v >= (float)Min) && v <= (float)Max;
        }
        return (MinExcluded ? value > Min : value >= Min) && value <= Max;
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{(MinExcluded ? '(' : '[')}{Min:G}, {Max:G}]");
}
