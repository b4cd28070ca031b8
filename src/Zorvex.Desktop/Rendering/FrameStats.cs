using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework.Graphics;
using Zorvex.Engine;

namespace Zorvex.Desktop.Rendering;

/// <summary>
/// What the window benchmark reads of a run (<c>--stats FILE</c>): each frame's work on the game thread, from the
/// start of its update (after the pacing wait) to the end of its drawing, and apart from it the present (where a
/// software renderer fills the frame's pixels), with the draw calls and sprites it submitted; the screen
/// each stretch of frames showed; the wall-clock time the first frame ended, with the start-up's marks
/// (<see cref="StartupTimeline"/>); and the resident memory at the end, with where it lies (<see cref="MemoryBreakdown"/>).
/// Frames past the capacity are not recorded. Recording allocates nothing but a line per screen change and a block
/// of records every <see cref="BlockFrames"/> frames: a run holds what it recorded, not the capacity.
/// </summary>
internal sealed class FrameStats
{
    private const int Capacity = 1 << 18;
    internal const int BlockFrames = 4096;

    private readonly List<Frame[]> blocks = new();
    private readonly List<(int Frame, string Screen)> screens = new();
    private Screen? shown;
    private long started;
    private long drawn;
    private int count;
    private long firstFrameUnixMs = -1;
    private long firstFrameTimestamp;

    public void Begin(Screen? screen)
    {
        started = Stopwatch.GetTimestamp();
        drawn = 0;
        if (screen == shown || count >= Capacity)
            return;
        shown = screen;
        screens.Add((count, screen?.Name ?? "-"));
    }

    /// <summary>Called after the frame's drawing and before its present, while the device's counters hold the frame.</summary>
    public void Submitted(GraphicsMetrics metrics)
    {
        drawn = Stopwatch.GetTimestamp();
        if (count >= Capacity)
            return;
        ref var frame = ref Recorded(count);
        frame.Draws = (int)metrics.DrawCount;
        frame.Sprites = (int)metrics.SpriteCount;
    }

    private ref Frame Recorded(int index)
    {
        if (index / BlockFrames == blocks.Count)
            blocks.Add(new Frame[BlockFrames]);
        return ref blocks[index / BlockFrames][index % BlockFrames];
    }

    // The process's highest resident set so far (VmHWM), or its current one where /proc does not tell.
    private static long PeakResidentBytes()
    {
        const string Key = "VmHWM:";
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith(Key, StringComparison.Ordinal)
                    && long.TryParse(line.AsSpan(Key.Length).Trim().TrimEnd("kB").Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out long kb))
                    return kb * 1024;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not Linux, or /proc is closed to the process: the current resident set stands in.
        }
        return Environment.WorkingSet;
    }

    /// <summary>A frame that is not recorded (the loading frame) was presented; the first one is the first frame shown.</summary>
    public void Shown()
    {
        if (firstFrameUnixMs < 0)
        {
            firstFrameUnixMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            firstFrameTimestamp = Stopwatch.GetTimestamp();
        }
    }

    public void End()
    {
        long now = Stopwatch.GetTimestamp();
        if (firstFrameUnixMs < 0)
        {
            firstFrameUnixMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            firstFrameTimestamp = now;
        }
        if (count >= Capacity)
            return;
        long end = drawn == 0 ? now : drawn;
        ref var frame = ref Recorded(count);
        frame.Work = (float)Stopwatch.GetElapsedTime(started, end).TotalMilliseconds;
        frame.Present = (float)Stopwatch.GetElapsedTime(end, now).TotalMilliseconds;
        count++;
    }

    /// <summary>
    /// Writes one <c>key=value</c> line per figure, a <c>mark NAME UNIX_MS</c> line per start-up mark, a
    /// <c>screen FRAME NAME</c> line per change and a <c>frame WORK_MS PRESENT_MS DRAWS SPRITES</c> line per frame.
    /// </summary>
    public void Write(string file)
    {
        using var writer = new StreamWriter(file);
        writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first_frame_unix_ms={firstFrameUnixMs}"));
        writer.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"play_seconds={(firstFrameUnixMs < 0 ? 0 : Stopwatch.GetElapsedTime(firstFrameTimestamp).TotalSeconds):F2}"));
        writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"rss_bytes={Environment.WorkingSet}"));
        writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"rss_peak_bytes={PeakResidentBytes()}"));
        writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"gc_heap_bytes={GC.GetGCMemoryInfo().HeapSizeBytes}"));
        writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"gc_committed_bytes={GC.GetGCMemoryInfo().TotalCommittedBytes}"));
        if (MemoryBreakdown.Read() is { } memory)
            for (int k = 0; k < memory.Length; k++)
                writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"memory_{MemoryBreakdown.Kinds[k]}_bytes={memory[k]}"));
        foreach (var (name, unixMs) in StartupTimeline.Marks())
            writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"mark {name} {unixMs}"));
        int next = 0;
        for (int i = 0; i < count; i++)
        {
            while (next < screens.Count && screens[next].Frame == i)
                writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"screen {i} {screens[next++].Screen}"));
            var frame = blocks[i / BlockFrames][i % BlockFrames];
            writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame {frame.Work:F4} {frame.Present:F4} {frame.Draws} {frame.Sprites}"));
        }
    }

    private struct Frame
    {
        public float Work;
        public float Present;
        public int Draws;
        public int Sprites;
    }
}
