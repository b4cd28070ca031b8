/*
 * Checks which links SystemLinkOpener passes to an external program, using a small shell script in
 * place of the real opener. The script records its argument count and first argument in a file,
 * and the tests read that file or check that it never appears. xUnit builds a new instance for
 * each case, so each has its own folder, script and log.
 */
namespace Zorvex.Services.Tests;

public sealed class LinkOpenerTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly RecordingLog log = new();
    private readonly string script;
    private readonly string output;

    public LinkOpenerTests()
    {
        output = folder.File("args.txt");
        script = folder.File("opener.sh");
        // Writes to a temporary name and then renames, so once the output file exists it is
        // complete and the waiting test cannot read half of it.
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$1\" > '{output}.tmp' && mv '{output}.tmp' '{output}'\n");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The links hold characters a shell would act on, such as ;, $( ), backquotes and quotes. They
    /// must arrive literally, with an argument count of 1.
    /// </summary>
    [Theory]
    [InlineData("https://zorvex.example/store?a=1&b=2;touch /tmp/x")]
    [InlineData("http://127.0.0.1:5080/health")]
    [InlineData("mailto:support@zorvex.example?subject=Report%20Bug%20Zorvex&body=Hi%20Pelmar%2C%0D%0AIssue%3A")]
    [InlineData("https://zorvex.example/$(id)`id`'\"")]
    public void An_allowed_link_reaches_the_opener_as_one_unchanged_argument(string url)
    {
        Assert.True(new SystemLinkOpener(log, script).Open(url));

        // The opener runs as a separate process, so its output may appear some time after Open has
        // returned.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(output), TimeSpan.FromSeconds(10)));
        var lines = File.ReadAllLines(output);
        Assert.Equal("1", lines[0]);
        Assert.Equal(url, lines[1]);
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("relative/page")]
    [InlineData("")]
    [InlineData("https://zorvex.example/\nsecond line")]
    [InlineData("--help")]
    public void Any_other_link_is_refused_and_logged_without_starting_anything(string url)
    {
        Assert.False(new SystemLinkOpener(log, script).Open(url));

        Assert.True(log.Contains("Link refused"));
        // Gives a wrongly started script a moment to leave its output before the check that there
        // is none.
        Thread.Sleep(50);
        Assert.False(File.Exists(output));
    }

    [Fact]
    public void A_missing_opener_program_is_logged_not_thrown()
    {
        Assert.False(new SystemLinkOpener(log, folder.File("no-such-opener")).Open("https://zorvex.example/"));
        Assert.True(log.Contains("could not be opened"));
    }
}
