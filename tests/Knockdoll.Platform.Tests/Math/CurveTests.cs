using System.Text.Json;
using Knockdoll.Platform.Math;

namespace Knockdoll.Platform.Tests.Math;

public sealed class CurveTests
{
    private const float EPS = 1e-5f;

    [Theory]
    [InlineData(float.NegativeInfinity, 2f)]
    [InlineData(-1000f, 2f)]
    [InlineData(1f, 2f)]
    [InlineData(3f, 6f)]
    [InlineData(5f, 4f)]
    [InlineData(1e9f, 4f)]
    [InlineData(float.PositiveInfinity, 4f)]
    [InlineData(float.NaN, 2f)]
    public void Outside_the_keys_the_end_values_hold(float time, float expected)
    {
        var curve = Curve.FromPoints(CurveTangentMode.Linear, (1f, 2f), (3f, 6f), (5f, 4f));
        Assert.Equal(expected, curve.Evaluate(time), EPS);
    }

    [Fact]
    public void No_keys_answer_zero_and_one_key_answers_its_value()
    {
        Assert.Equal(0f, new Curve().Evaluate(3f));
        var one = new Curve(new CurveKey(2f, 7f, 5f, 5f));
        Assert.Equal(7f, one.Evaluate(-10f));
        Assert.Equal(7f, one.Evaluate(2f));
        Assert.Equal(7f, one.Evaluate(10f));
    }

    [Theory]
    [InlineData(CurveTangentMode.Linear, 0.25f, 0.25f)]
    [InlineData(CurveTangentMode.Linear, 0.5f, 0.5f)]
    [InlineData(CurveTangentMode.Smooth, 0.5f, 0.5f)]
    [InlineData(CurveTangentMode.Smooth, 0.25f, 0.15625f)]   // flat ends: 3s² − 2s³
    [InlineData(CurveTangentMode.Constant, 0.99f, 0f)]
    public void Two_key_curves_follow_their_mode(CurveTangentMode mode, float time, float expected)
    {
        var curve = Curve.FromPoints(mode, (0f, 0f), (1f, 1f));
        Assert.Equal(expected, curve.Evaluate(time), EPS);
        Assert.Equal(1f, curve.Evaluate(1f), EPS);
    }

    [Fact]
    public void Free_tangents_give_the_hermite_slope_at_the_keys()
    {
        // Slope 2 leaving the first key and arriving at the second: the curve is the line v = 2t.
        var line = new Curve(new CurveKey(0f, 0f, 0f, 2f), new CurveKey(1f, 2f, 2f, 0f));
        Assert.Equal(0.5f, line.Evaluate(0.25f), EPS);
        // Slopes steeper than the chord overshoot between the keys.
        var bulge = new Curve(new CurveKey(0f, 0f, 0f, 4f), new CurveKey(1f, 0f, -4f, 0f));
        Assert.Equal(1f, bulge.Evaluate(0.5f), EPS);
    }

    [Fact]
    public void Tangents_scale_with_the_segment_length()
    {
        var slow = new Curve(new CurveKey(0f, 0f, 0f, 1f), new CurveKey(10f, 10f, 1f, 0f));
        Assert.Equal(2.5f, slow.Evaluate(2.5f), EPS);
    }

    [Fact]
    public void Smooth_keys_are_flat_at_peaks_and_follow_the_neighbours_elsewhere()
    {
        var peak = Curve.FromPoints(CurveTangentMode.Smooth, (0f, 0f), (1f, 1f), (2f, 0f));
        Assert.Equal(0f, peak.TangentsAt(1).Out);
        Assert.True(peak.Evaluate(0.9f) < 1f && peak.Evaluate(1.1f) < 1f);
        var rising = Curve.FromPoints(CurveTangentMode.Smooth, (0f, 0f), (1f, 1f), (3f, 5f));
        Assert.Equal(5f / 3f, rising.TangentsAt(1).In, EPS);
    }

    [Fact]
    public void A_constant_key_steps_only_after_itself()
    {
        var curve = new Curve(
            new CurveKey(0f, 0f, 0f, 0f, CurveTangentMode.Linear),
            new CurveKey(1f, 1f, 0f, 0f, CurveTangentMode.Constant),
            new CurveKey(2f, 5f, 0f, 0f, CurveTangentMode.Linear));
        Assert.Equal(0.5f, curve.Evaluate(0.5f), EPS);
        Assert.Equal(1f, curve.Evaluate(1.999f), EPS);
        Assert.Equal(5f, curve.Evaluate(2f), EPS);
    }

    [Theory]
    [InlineData(0f, float.NaN, "value")]
    [InlineData(float.PositiveInfinity, 0f, "time")]
    public void Non_finite_keys_are_rejected(float time, float value, string word)
    {
        var e = Assert.Throws<ArgumentException>(() => new Curve(new CurveKey(time, value)));
        Assert.Contains(word, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("""{"keys":[{"time":0,"value":0,"inTangent":0,"outTangent":1},{"time":1,"value":1,"inTangent":1,"outTangent":0}]}""", 0.5f, 0.5f)]
    [InlineData("""{"keys":[[0,0,0,1],[1,1,1,0]]}""", 0.5f, 0.5f)]
    [InlineData("""{"keys":[{"time":0,"value":0},{"time":2,"value":1}]}""", 0.5f, 0.15625f)]
    [InlineData("""{"mode":"linear","keys":[[0,0],[2,1]]}""", 0.5f, 0.25f)]
    [InlineData("""{"mode":"Constant","points":[[0,3],[1,7]]}""", 0.5f, 3f)]
    [InlineData("""[[0,0],[4,2]]""", 1f, 0.5f)]
    [InlineData("""{"keys":[]}""", 1f, 0f)]
    [InlineData("""{"keys":[{"time":0,"value":0,"mode":"linear"},{"time":1,"value":2,"mode":"constant"}]}""", 0.5f, 1f)]
    public void Curves_load_from_each_data_shape(string json, float time, float expected)
    {
        var curve = JsonSerializer.Deserialize<Curve>(json)!;
        Assert.Equal(expected, curve.Evaluate(time), EPS);
    }

    [Theory]
    [InlineData("""[[0,0],[0,1]]""", "strictly increasing")]
    [InlineData("""[[1,0],[0,1]]""", "strictly increasing")]
    [InlineData("""{"keys":[{"value":1}]}""", "\"time\" is missing")]
    [InlineData("""{"keys":[{"time":0,"value":"1"}]}""", "\"value\" must be a number")]
    [InlineData("""{"keys":[{"time":0,"value":1,"tangent":3}]}""", "unknown property \"tangent\"")]
    [InlineData("""{"mode":"bouncy","points":[[0,0]]}""", "mode must be one of")]
    [InlineData("""{"mode":"1","points":[[0,0]]}""", "mode must be one of")]
    [InlineData("""{"points":[[0,0,1]]}""", "point 0 must be [time, value]")]
    [InlineData("""{"keys":[[0,0,1]]}""", "key 0 must be")]
    [InlineData("""{"keys":[[0,0]],"points":[[0,0]]}""", "exactly one")]
    [InlineData("""{"mode":"linear"}""", "exactly one")]
    [InlineData("""3""", "expected an object")]
    [InlineData("""{"keys":[{"time":0,"value":1,"inTangent":3,"mode":"smooth"}]}""", "tangents are given but the mode is \"smooth\"")]
    [InlineData("""{"keys":[[0,1e39]]}""", "not a finite number")]
    public void Bad_curve_data_names_the_problem(string json, string message)
    {
        var e = Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<Curve>(json));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_curve_inside_a_record_reports_where_it_is()
    {
        var e = Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<Holder>("""{"Progression":[[1,0],[1,1]]}"""));
        Assert.Equal("$.Progression", e.Path);
    }

    [Fact]
    public void Written_curves_load_back_the_same()
    {
        var curve = new Curve(
            new CurveKey(0f, 1f, 0.5f, -2f),
            new CurveKey(0.5f, 3f, 0f, 0f, CurveTangentMode.Smooth),
            new CurveKey(2f, -1f, 0f, 0f, CurveTangentMode.Constant),
            new CurveKey(3f, 4f, 0f, 0f, CurveTangentMode.Linear));
        var back = JsonSerializer.Deserialize<Curve>(JsonSerializer.Serialize(curve))!;
        Assert.Equal(curve.Keys, back.Keys);
        for (float t = -1f; t < 4f; t += 0.1f) Assert.Equal(curve.Evaluate(t), back.Evaluate(t));
    }

    private sealed class Holder
    {
        public Curve? Progression { get; set; }
    }
}
