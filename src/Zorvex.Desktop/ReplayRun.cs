using Zorvex.Game.Platform;
using Zorvex.Game.Replays;
using Zorvex.Services.Rooms;

namespace Zorvex.Desktop;

/// <summary>
/// <c>--replay FILE</c>: plays a recorded match without a window, as fast as it goes, and checks it against the
/// recording. Prints the winner line and "replay: exact" when every digest and the winner agree (exit 0), or the
/// first frame where they do not (exit 1). A file it cannot play (another version, damaged, cut short, not a
/// replay) gets one line and exit 2; nothing else is read or written.
/// </summary>
internal static class ReplayRun
{
    public const int DiffersExitCode = 1;

    public static int Run(string file, TextWriter output, TextWriter errors)
    {
        MatchPlayback playback;
        try
        {
            var replay = ReplayFile.Read(File.ReadAllBytes(file));
            playback = MatchPlayback.Start(replay, headless: true, RoomClient.ForPlayback, new ErrorsOnly(errors));
            while (playback.Step())
            {
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"Zorvex: cannot read the replay {file}: {e.Message}");
            return CommandLine.UsageExitCode;
        }
        catch (ReplayFileException e)
        {
            errors.WriteLine($"Zorvex: cannot play {file}: {e.Message}.");
            return CommandLine.UsageExitCode;
        }
        var summary = playback.Summary;
        output.WriteLine(playback.Winner is { } winner ? "winner: " + winner : "no winner: the match ended without a decision");
        if (playback.DifferedAt is { } frame)
        {
            output.WriteLine($"replay: differs at frame {frame} of {summary.Frames}");
            return DiffersExitCode;
        }
        if ((playback.Winner ?? "") != summary.Winner)
        {
            output.WriteLine($"replay: differs: the winner was \"{summary.Winner}\" when recorded");
            return DiffersExitCode;
        }
        output.WriteLine("replay: exact");
        return 0;
    }

    /// <summary>The replay's errors on the error stream; what it would tell a player (a save not made) is not wanted here.</summary>
    private sealed class ErrorsOnly(TextWriter errors) : IGameLog
    {
        public void Info(string line)
        {
        }

        public void Warning(string line)
        {
        }

        public void Error(string line) => errors.WriteLine(line);
    }
}
