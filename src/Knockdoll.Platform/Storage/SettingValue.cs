namespace Knockdoll.Platform.Storage;

/// <summary>The three kinds a setting can hold.</summary>
public enum SettingKind : byte { Int, Float, Text }

/// <summary>One stored value: its kind and the value of that kind.</summary>
public readonly record struct SettingValue
{
    private SettingValue(SettingKind kind, int intValue, float floatValue, string? text)
    {
        Kind = kind;
        IntValue = intValue;
        FloatValue = floatValue;
        Text = text;
    }

    public SettingKind Kind { get; }
    public int IntValue { get; }
    public float FloatValue { get; }
    public string? Text { get; }

    public static SettingValue Of(int value) => new(SettingKind.Int, value, 0f, null);
    public static SettingValue Of(float value) => new(SettingKind.Float, 0, value, null);
    public static SettingValue Of(string value) => new(SettingKind.Text, 0, 0f, value ?? throw new ArgumentNullException(nameof(value)));

    public override string ToString() => Kind switch
    {
        SettingKind.Int => $"int {IntValue}",
        SettingKind.Float => $"float {FloatValue.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}",
        _ => $"text \"{Text}\"",
    };
}
