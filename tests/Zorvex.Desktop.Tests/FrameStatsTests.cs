/*
 * Feeds a FrameStats a given number of frames, has it write them to a text file, and reads the
 * file back to check one line per frame. xUnit builds a new instance for each case, so each gets
 * its own temporary folder, which Dispose deletes.
 */
using System.Globalization;
using Zorvex.Desktop.Rendering;

namespace Zorvex.Desktop.Tests;

public sealed class FrameStatsTests : IDisposable
{
    private readonly string file = Path.Combine(Directory.CreateTempSubdirectory("zorvex-stats-").FullName, "stats.txt");

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);

    /// <summary>
    /// The counts sit around the block size: a single frame, one exactly full block, one frame
    /// beyond it, and two full blocks with 7 left over.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(FrameStats.BlockFrames)]
    [InlineData(FrameStats.BlockFrames + 1)]
    [InlineData(2 * FrameStats.BlockFrames + 7)]
    public void Every_frame_recorded_is_written_once_with_its_figures(int frames)
    {
        var stats = new FrameStats();
        for (int i = 0; i < frames; i++)
        {
            stats.Begin(null);
            // Frames 0, 3, 6 and so on end without a submission and must still get their line.
            if (i % 3 != 0)
                stats.Submitted(default);
            stats.End();
        }
        stats.Write(file);

        var recorded = File.ReadAllLines(file).Where(l => l.StartsWith("frame ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(frames, recorded.Length);
        Assert.All(recorded, line =>
        {
            var parts = line.Split(' ');
            Assert.Equal(5, parts.Length);
            Assert.True(double.Parse(parts[1], CultureInfo.InvariantCulture) >= 0);
            Assert.True(double.Parse(parts[2], CultureInfo.InvariantCulture) >= 0);
            Assert.Equal("0", parts[3]);
            Assert.Equal("0", parts[4]);
        });
    }
}
