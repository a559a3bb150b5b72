using System.Text.Json;
using Knockdoll.Platform.Services;

namespace Knockdoll.Platform.Tests.Services;

public sealed class JsonLinesAnalyticsSinkTests
{
    [Fact]
    public void EachCallIsOneReadableLineStampedByTheGivenClockAndTheKeyIsNeverWritten()
    {
        string dir = Path.Combine(Path.GetTempPath(), "knockdoll-sink-" + Guid.NewGuid().ToString("N"));
        try
        {
            var stamp = new DateTime(2026, 3, 9, 14, 5, 0);
            var services = AnalyticsServices.LocalFiles(dir, () => stamp);
            services.Start(AnalyticsServiceKind.UserProperty, "0123456789abcdef0123456789abcdef");
            services.SendEvent(AnalyticsServiceKind.UserProperty, "level_complete",
                new Dictionary<string, object> { ["level"] = 3, ["weapon_picked"] = true, ["name"] = "Character 2", ["x"] = double.NaN });
            services.SetUserProperty(AnalyticsServiceKind.UserProperty, "reg_day", "09/03/2026");
            services.ReportUserProfile(AnalyticsServiceKind.Profile,
                [ProfileAttribute.CustomNumber("rc_ad_gc", 25.5), ProfileAttribute.CustomString("rc_poses", "True")]);
            services.SendAttributionEvent("returning_day_2");

            string[] user = File.ReadAllLines(Path.Combine(dir, JsonLinesAnalyticsSink.FileName(AnalyticsServiceKind.UserProperty)));
            Assert.Equal(3, user.Length);
            Assert.DoesNotContain(user, l => l.Contains("0123456789abcdef", StringComparison.Ordinal));
            Assert.Equal("""{"time":"2026-03-09T14:05:00.0000000","start":{"keyed":true}}""", user[0]);
            Assert.Equal("""{"time":"2026-03-09T14:05:00.0000000","event":"level_complete","properties":{"level":3,"weapon_picked":true,"name":"Character 2","x":"NaN"}}""", user[1]);
            Assert.Equal("""{"time":"2026-03-09T14:05:00.0000000","userProperty":"reg_day","value":"09/03/2026"}""", user[2]);

            string profile = Assert.Single(File.ReadAllLines(Path.Combine(dir, JsonLinesAnalyticsSink.FileName(AnalyticsServiceKind.Profile))));
            using var doc = JsonDocument.Parse(profile);
            var updates = doc.RootElement.GetProperty("profile");
            Assert.Equal(25.5, updates[0].GetProperty("number").GetDouble());
            Assert.Equal("rc_poses", updates[1].GetProperty("name").GetString());
            Assert.Equal("True", updates[1].GetProperty("string").GetString());

            string attribution = Assert.Single(File.ReadAllLines(Path.Combine(dir, JsonLinesAnalyticsSink.FileName(AnalyticsServiceKind.Attribution))));
            Assert.EndsWith("\"event\":\"returning_day_2\",\"properties\":{}}", attribution, StringComparison.Ordinal);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
