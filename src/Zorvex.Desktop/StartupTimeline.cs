namespace Zorvex.Desktop;

/// <summary>
/// Marks of the run's start-up (the program entered, the settings read, the window and its device up, the set-up,
/// the art and the back-end done), each with the wall-clock time it was reached, so that a <c>--stats</c> run shows
/// what lies on the way to the first frame. Any thread may mark; a name marked twice keeps its first time.
/// </summary>
internal static class StartupTimeline
{
    // Marks are a class rather than a tuple: a list of a value type is compiled when first used, and the first mark is
    // the program's first line.
    private static readonly List<StartupMark> marks = new();

    public static void Mark(string name)
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        lock (marks)
        {
            foreach (var mark in marks)
                if (mark.Name == name)
                    return;
            marks.Add(new StartupMark(name, now));
        }
    }

    public static IReadOnlyList<StartupMark> Marks()
    {
        lock (marks)
            return marks.ToArray();
    }
}

internal sealed record StartupMark(string Name, long UnixMs);
