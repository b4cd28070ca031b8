namespace Zorvex.Desktop;

/// <summary>
/// Marks of the run's start-up (the program entered, the settings read, the window and its device up, the set-up,
/// the art and the back-end done), each with the wall-clock time it was reached, so that a <c>--stats</c> run shows
/// what lies on the way to the first frame. Any thread may mark; a name marked twice keeps its first time.
/// </summary>
internal static class StartupTimeline
{
    private static readonly List<(string Name, long UnixMs)> marks = new();

    public static void Mark(string name)
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        lock (marks)
        {
            if (!marks.Exists(m => m.Name == name))
                marks.Add((name, now));
        }
    }

    public static IReadOnlyList<(string Name, long UnixMs)> Marks()
    {
        lock (marks)
            return marks.ToArray();
    }
}
