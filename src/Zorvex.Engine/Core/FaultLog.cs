namespace Zorvex.Engine;

/// <summary>
/// Where the frame loop puts what a behaviour hook, a routine or a queued callback threw, so that a fault never
/// stops the screen and never floods the log. The first fault of each source and hook is written with its stack;
/// later ones are counted, and the counts are written every <see cref="SummarySeconds"/> of real time while any
/// are pending. Strict runs (<see cref="AppState.StrictErrors"/>, tests) rethrow at the catch sites instead.
/// </summary>
public sealed class FaultLog
{
    public const double SummarySeconds = 5;

    private sealed class Tally(string label)
    {
        public string Label { get; } = label;
        public int Pending;
        public Exception? Last;
    }

    private readonly AppState app;
    private readonly Dictionary<(Type Source, string Hook), Tally> tallies = new();
    private readonly List<Tally> inOrder = new();
    private int pending;
    private double summaryDue;

    internal FaultLog(AppState app) => this.app = app;

    /// <summary>Faults reported in this run so far.</summary>
    public long Count { get; private set; }

    /// <summary>
    /// Records that <paramref name="hook"/> of <paramref name="source"/> (a behaviour class, or the class that
    /// handles a callback) threw <paramref name="fault"/>; <paramref name="where"/> completes "failed ..." in the
    /// first line (on "entity", in a queued callback).
    /// </summary>
    public void Report(Type source, string hook, string where, Exception fault)
    {
        Count++;
        if (!tallies.TryGetValue((source, hook), out var tally))
        {
            tally = new Tally($"{source.Name}.{hook}");
            tallies.Add((source, hook), tally);
            inOrder.Add(tally);
            app.Log($"{tally.Label} failed {where}; further faults of it are counted: {fault}");
            return;
        }
        if (pending == 0)
            summaryDue = app.Time.RealTime + SummarySeconds;
        pending++;
        tally.Pending++;
        tally.Last = fault;
    }

    /// <summary>
    /// Runs an input handler of <paramref name="component"/> (a widget's or a key handler's); a fault goes to the log
    /// and the rest of the input is still dispatched. Strict runs rethrow.
    /// </summary>
    internal void Guard<T>(Component component, string hook, T argument, Action<Component, T> call)
    {
        try
        {
            call(component, argument);
        }
        catch (Exception ex) when (!app.StrictErrors)
        {
            Report(component.GetType(), hook, $"on \"{component.Entity.Name}\"", ex);
        }
    }

    /// <summary>Writes the pending counts once they are due; called at the end of every frame.</summary>
    internal void EndFrame()
    {
        if (pending == 0 || !Clock.Reached(app.Time.RealTime, summaryDue))
            return;
        foreach (var tally in inOrder)
        {
            if (tally.Pending == 0)
                continue;
            app.Log($"{tally.Label}: {tally.Pending} more faults; last: {tally.Last!.GetType().Name}: {tally.Last.Message}");
            tally.Pending = 0;
            tally.Last = null;
        }
        pending = 0;
    }
}
