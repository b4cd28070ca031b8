/*
 * Writes a replay file from a fixed summary and recording, then checks that Read gives both back
 * or refuses a spoiled copy with the expected message. Read judges only the envelope; whether the
 * recording makes sense comes out later, in MatchPlayback.Start, which the last test calls
 * directly.
 */
using Zorvex.Game.Replays;

namespace Zorvex.Game.Tests.Replays;

/// <summary>The replay file's envelope: what it keeps, and the one line for each file it refuses.</summary>
public class ReplayFileTests
{
    /// <summary>
    /// The names hold letters outside ASCII, so the round trip also covers text whose characters
    /// take more than one byte. The length and frame count agree at 60 frames a second: 183.25 * 60
    /// = 10995.
    /// </summary>
    private static readonly ReplaySummary Summary =
        new(DateTimeOffset.FromUnixTimeMilliseconds(1_790_000_000_000), ReplayMode.Online, "Ann Åström", "Бoris", "Ann Åström", 183.25, 10995);

    /// <summary>
    /// A pattern of bytes from 0 to 12 (0, 7, 1, 8, ...), not a playable match; it serves because
    /// Read hands the recording back uninterpreted.
    /// </summary>
    private static readonly byte[] Recording = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7 % 13)).ToArray();

    [Fact]
    public void A_file_gives_back_its_summary_and_recording()
    {
        var replay = ReplayFile.Read(ReplayFile.Write(Summary, Recording));
        Assert.Equal(Summary, replay.Summary);
        Assert.Equal(Recording, replay.Recording);
    }

    /// <summary>
    /// Each row has a label for the failure message, a function that spoils a good file, and the
    /// start of the expected refusal. A shortened file must be reported as cut short, not as a
    /// check sum mismatch. The last message stops before this game's own version, so the row holds
    /// for any version.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Refused => new()
    {
        { "empty", _ => [], "this is not a replay file" },
        { "a picture", _ => [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10], "this is not a replay file" },
        { "another format", f => With(f, 4, 2), "the replay file has format 2; this game plays format 1" },
        { "cut after the header", f => f[..20], "the replay file is cut short" },
        { "cut in the recording", f => f[..(f.Length / 2)], "the replay file is cut short" },
        { "its check sum cut off", f => f[..^2], "the replay file is cut short" },
        { "a byte changed", f => With(f, f.Length / 2, (byte)(f[f.Length / 2] ^ 0x10)), "the replay file is damaged: its check sum does not match" },
        { "bytes after its end", f => [.. f, 0], "the replay file is damaged: it goes on after its end" },
        { "another version", _ => ReplayFile.Write(Summary, Recording, "0.9.1+other"), "the replay was recorded by another version of the game (0.9.1+other; this is " },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_file_it_cannot_play_is_refused_with_one_line(string what, Func<byte[], byte[]> spoil, string message)
    {
        var file = spoil(ReplayFile.Write(Summary, Recording));
        var refusal = Assert.Throws<ReplayFileException>(() => ReplayFile.Read(file));
        Assert.True(refusal.Message.StartsWith(message, StringComparison.Ordinal), $"{what}: {refusal.Message}");
        Assert.DoesNotContain('\n', refusal.Message);
    }

    /// <summary>
    /// The Replay is built directly, so no check sum stands in the way and Start itself must turn
    /// unreadable content into a ReplayFileException.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(200)]
    public void A_sound_file_whose_recording_makes_no_sense_is_refused_as_damaged(int length)
    {
        var nonsense = new Replay(Summary with { Mode = ReplayMode.Bot }, Recording[..length]);
        var refusal = Assert.Throws<ReplayFileException>(() =>
            MatchPlayback.Start(nonsense, headless: true, roomPlayback: null, new Fakes.FakeLog()));
        Assert.StartsWith("the replay file is ", refusal.Message);
    }

    /// <summary>
    /// Changes a copy, so the array passed in stays as it was.
    /// </summary>
    private static byte[] With(byte[] file, int at, byte value)
    {
        var copy = file.ToArray();
        copy[at] = value;
        return copy;
    }
}
