/*
 * Checks the analytics log against real files in a temporary folder: accepted events become one
 * JSON object a line, while refused names and failed writes end as log lines, not exceptions. Each
 * writer is disposed before its file or the log is examined. The session is null throughout, so no
 * server takes part.
 */
using System.Text.Json;

namespace Zorvex.Services.Tests;

public sealed class AnalyticsTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly RecordingLog log = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Events_are_appended_as_json_lines_in_order_and_kept_across_runs()
    {
        var file = folder.File("analytics.jsonl");
        using (var analytics = new JsonLinesAnalytics(file, session: null, log))
        {
            analytics.LogEvent("PlayButtonClick");
            // Quotes inside the name would break the JSON line if they were not escaped.
            analytics.LogEvent("Play \"With\" Bot");
        }
        using (var analytics = new JsonLinesAnalytics(file, session: null, log))
            analytics.LogEvent("ShopScene");

        var lines = File.ReadAllLines(file);
        Assert.Equal(3, lines.Length);
        var names = lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString());
        Assert.Equal(new[] { "PlayButtonClick", "Play \"With\" Bot", "ShopScene" }, names);
        // GetDateTimeOffset throws when the value is not a date, so the call is the check.
        Assert.All(lines, l => JsonDocument.Parse(l).RootElement.GetProperty("time").GetDateTimeOffset());
    }

    [Theory]
    [InlineData("")]
    [InlineData("line\nbreak")]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
    public void Bad_event_names_are_dropped_and_logged(string name)
    {
        var file = folder.File("analytics.jsonl");
        using (var analytics = new JsonLinesAnalytics(file, session: null, log))
            analytics.LogEvent(name);

        // The file must not exist at all, so a refused event may not even create an empty one.
        Assert.False(File.Exists(file));
        Assert.True(log.Contains("Analytics event refused"));
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_logged_and_the_loop_goes_on()
    {
        // The folder "missing" is never created, so both writes fail; two log lines show that the
        // second event was still tried.
        var file = Path.Combine(folder.Path, "missing", "analytics.jsonl");
        using (var analytics = new JsonLinesAnalytics(file, session: null, log))
        {
            analytics.LogEvent("PlayButtonClick");
            analytics.LogEvent("ShopScene");
        }
        Assert.Equal(2, log.Lines.Count(l => l.Contains("could not be written", StringComparison.Ordinal)));
    }
}
