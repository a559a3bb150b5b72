/*
 * Checks that numeric limits attached to source-generated JSON contracts are enforced while the
 * data is read, and that errors read as one plain line with file, field and line number. The
 * limits are applied by a modifier that runs when the serializer resolves a type's contract. A
 * property with an ordinary setter can be checked at that point, whereas an init-only one makes
 * resolving the contract fail before any data is read.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Knockdoll.Platform.Data;

namespace Knockdoll.Platform.Tests.Data;

public partial class DataRangesTests
{
    public sealed class Settable
    {
        public int Count { get; set; } = 1;
        public float Scale { get; set; } = 1f;
    }

    public sealed record InitOnly
    {
        public int Count { get; init; } = 1;
    }

    [JsonSerializable(typeof(Settable))]
    [JsonSerializable(typeof(InitOnly))]
    private sealed partial class Contracts : JsonSerializerContext;

    /// <summary>
    /// From includes both ends, while Above leaves out the lower one, so a Scale of 0 is rejected
    /// as outside (0, 2].
    /// </summary>
    private static readonly DataRanges ranges = new DataRanges("the test")
        .Add<Settable>(new Dictionary<string, DataRange> { ["Count"] = DataRange.From(1, 10), ["Scale"] = DataRange.Above(0, 2) })
        .Add<InitOnly>(new Dictionary<string, DataRange> { ["Count"] = DataRange.From(1, 10) });

    /// <summary>
    /// New options per call hold no cached contracts, so the modifier runs again for the type under
    /// test.
    /// </summary>
    private static JsonSerializerOptions Options() =>
        new() { TypeInfoResolver = Contracts.Default.WithAddedModifier(info => ranges.Apply(info, _ => true)) };

    [Theory]
    [InlineData("{\"Count\": 11}", "f.json: field 'Count' (line 1): 11 must be in [1, 10]")]
    [InlineData("{\"Count\": 2,\n \"Scale\": 0}", "f.json: field 'Scale' (line 2): 0 must be in (0, 2]")]
    [InlineData("{\"Count\": \"x\"}", "f.json: field 'Count' (line 1): expected a whole number")]
    public void BuildTimeContractsAreRangeCheckedAsTheyAreRead(string json, string problem)
    {
        var e = Assert.ThrowsAny<JsonException>(() => JsonSerializer.Deserialize<Settable>(json, Options()));
        Assert.Equal(problem, DataErrors.Describe("f.json", e));
        // A value inside its range must still come through the same checked contract.
        Assert.Equal(3, JsonSerializer.Deserialize<Settable>("{\"Count\": 3}", Options())!.Count);
    }

    [Fact]
    public void AMemberReadThroughAConstructorCannotSlipPastItsRange()
    {
        // Build-time contracts read init-only members through the constructor, past any setter check.
        var e = Assert.Throws<InvalidOperationException>(() => Options().GetTypeInfo(typeof(InitOnly)));
        Assert.Contains("InitOnly.Count", e.Message, StringComparison.Ordinal);
    }
}
