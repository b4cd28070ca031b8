using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Arena;
using Zorvex.Game.Platform;
using Zorvex.Game.Screens;

namespace Zorvex.Game.Replays;

/// <summary>
/// Plays a recorded match on a run of its own: the arena screen is built from the recorded set-up, and each frame
/// is fed the recorded frame time, input and room deliveries through the same boundary the match took them in,
/// so that the engine, the physics and the game run unchanged. Every recorded digest is compared with the arena's
/// at the end of its frame; the first frame where they differ is kept. Nothing of the replay reaches the player's
/// own run: it has its own profile record, its own flags, and services that count and send nothing.
/// </summary>
public sealed class MatchPlayback : IFrameObserver
{
    private readonly byte[] recording;
    private readonly IRoomPlayback? rooms;
    private readonly List<(int Start, int Length)> deliveries = new();
    private readonly Action deliver;
    private int position;
    private float frameTime;
    private ulong? expected;
    private long serverTime;
    private readonly double startedAt;
    private bool? coverNext;
    private Entity? cover;

    private MatchPlayback(Replay replay, bool headless, RoomPlaybackFactory? roomPlayback, IGameLog log)
    {
        Summary = replay.Summary;
        recording = replay.Recording;
        deliver = Deliver;
        var reader = new ReplayReader(recording);
        int seed = reader.Int32();
        App = new AppState(Screens(), seed) { Print = static _ => { } };
        App.Set(new LaunchOptions { Headless = headless });
        App.Time.Restore(ReplaySetup.ReadClock(ref reader));
        startedAt = App.Time.RealTime;
        ReplaySetup.ReadInput(ref reader, App.Input);
        var preferences = OfflineServices.InMemoryPreferences();
        ReplaySetup.ReadRun(ref reader, App, preferences);
        var session = reader.Bytes();
        if (Summary.Mode == ReplayMode.Online)
        {
            if (roomPlayback is null)
                throw new ReplayFileException("online replays cannot be played here");
            rooms = roomPlayback(session, new AppFrameLoop(App), log);
        }
        position = reader.Position;
        // Nothing of a replay counts or leaves its run: no saves, reports, advertisements, analytics or network.
        OfflineServices.Create(rooms, preferences, log).InstallOn(App);
        App.Observer = this;
        App.LoadScreen(ScreenNames.Main);
        var leading = new ReplayReader(recording.AsSpan(position));
        position += ReadFrameRecords(ref leading);
        ApplyCover();
    }

    /// <summary>The run the replay plays on; its screen is the arena.</summary>
    public AppState App { get; }

    public ReplaySummary Summary { get; }

    /// <summary>Frames played so far, of <see cref="ReplaySummary.Frames"/>.</summary>
    public int Frame { get; private set; }

    /// <summary>Seconds of the match played so far.</summary>
    public double Elapsed => App.Time.RealTime - startedAt;

    /// <summary>True once every recorded frame has been played.</summary>
    public bool Ended => Frame >= Summary.Frames;

    /// <summary>The first frame (from 1) whose digest differed from the recording's, or null while all agreed.</summary>
    public int? DifferedAt { get; private set; }

    /// <summary>The winner's name the arena showed as the match ended, once the last frame has been played.</summary>
    public string? Winner { get; private set; }

    /// <summary>Digests compared so far.</summary>
    public int DigestsCompared { get; private set; }

    /// <summary>
    /// Starts a replay. Online replays need <paramref name="roomPlayback"/>; a recording that cannot be read throws
    /// <see cref="ReplayFileException"/>.
    /// </summary>
    public static MatchPlayback Start(Replay replay, bool headless, RoomPlaybackFactory? roomPlayback, IGameLog log)
    {
        var current = AppState.CurrentIfAny;
        try
        {
            return new MatchPlayback(replay, headless, roomPlayback, log);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or InvalidOperationException or InvalidDataException)
        {
            throw new ReplayFileException($"the replay file is damaged: {e.Message}");
        }
        finally
        {
            if (current is not null)
                AppState.Current = current;
        }
    }

    /// <summary>Plays the next recorded frame; false when none is left.</summary>
    public bool Step()
    {
        if (Ended)
            return false;
        var reader = new ReplayReader(recording.AsSpan(position));
        byte flags = reader.Byte();
        if ((flags & ReplayTags.Frame) == 0)
            throw new ReplayFileException($"the replay file is damaged at frame {Frame + 1}");
        var input = App.Input;
        if ((flags & ReplayTags.NewFrameTime) != 0)
            frameTime = reader.Single();
        if ((flags & ReplayTags.Pointers) != 0)
        {
            int count = reader.Count(recording.Length);
            for (int i = 0; i < count; i++)
            {
                int id = (int)reader.Signed();
                var phase = (PointerPhase)reader.Byte();
                if (!Enum.IsDefined(phase))
                    throw new ReplayFileException($"the replay file is damaged at frame {Frame + 1}");
                input.Pointer(id, phase, new Vector2(reader.Single(), reader.Single()));
            }
        }
        if ((flags & ReplayTags.Keys) != 0)
        {
            int count = reader.Count(recording.Length);
            for (int i = 0; i < count; i++)
            {
                ulong packed = reader.Count();
                var key = (Key)(packed >> 1);
                if (packed >> 1 > int.MaxValue || !Enum.IsDefined(key))
                    throw new ReplayFileException($"the replay file is damaged at frame {Frame + 1}");
                if ((packed & 1) != 0)
                    input.KeyDown(key);
                else
                    input.KeyUp(key);
            }
        }
        if ((flags & ReplayTags.Text) != 0)
        {
            int count = reader.Count(recording.Length);
            for (int i = 0; i < count; i++)
                input.Type((char)reader.Count(char.MaxValue));
        }
        if ((flags & ReplayTags.Stick) != 0)
            input.SetStick(new Vector2(reader.Single(), reader.Single()));

        deliveries.Clear();
        expected = null;
        int end = ReadFrameRecords(ref reader);
        position += end;
        if (deliveries.Count > 0)
        {
            if (rooms is null)
                throw new ReplayFileException("the replay file is damaged: room deliveries in a match against the bot");
            App.Post(deliver);
        }
        Frame++;
        var current = AppState.CurrentIfAny;
        try
        {
            App.Step(frameTime);
            ApplyCover();
        }
        finally
        {
            if (current is not null)
                AppState.Current = current;
        }
        return true;
    }

    /// <summary>Plays every frame left but the last, which leaves the arena: the match stands decided on screen.</summary>
    public void PlayToEnd()
    {
        while (Frame < Summary.Frames - 1 && Step())
        {
        }
    }

    // The frame's deliveries, server-clock readings and digest, up to the next frame; returns where that begins.
    private int ReadFrameRecords(ref ReplayReader reader)
    {
        while (!reader.AtEnd)
        {
            int at = reader.Position;
            byte tag = reader.Byte();
            switch (tag)
            {
                case >= ReplayTags.Frame:
                    return at;
                case ReplayTags.Delivery:
                    int length = reader.Count(recording.Length);
                    deliveries.Add((position + reader.Position, length));
                    reader.Skip(length);
                    break;
                case ReplayTags.ServerTime:
                    serverTime += reader.Signed();
                    rooms?.QueueServerTime(serverTime);
                    break;
                case ReplayTags.Digest:
                    expected = reader.UInt64();
                    break;
                case ReplayTags.Cover:
                    coverNext = reader.Bool();
                    break;
                default:
                    throw new ReplayFileException($"the replay file is damaged at frame {Frame + 1}");
            }
        }
        return reader.Position;
    }

    // An invisible modal panel over the whole view, for the frames in which the match was covered by an advertisement.
    private void ApplyCover()
    {
        if (coverNext is not { } up || App.Screen is not { } screen)
            return;
        coverNext = null;
        AppState.Current = App;
        if (up && cover is null)
        {
            cover = Ui.Canvas(screen, "ReplayCover", HouseAdLayout.SortOrder);
            Ui.Panel(cover, "Cover", Place.Center().Sized(UiCanvas.ReferenceWidth, UiCanvas.ReferenceHeight).Solid, Color.Clear);
            screen.Ui.PushModal(cover);
        }
        else if (!up && cover is not null)
        {
            screen.Destroy(cover);
            cover = null;
        }
    }

    private void Deliver()
    {
        foreach (var (start, length) in deliveries)
            rooms!.Deliver(recording.AsSpan(start, length));
    }

    void IFrameObserver.FrameStarting(float frameTime, InputState input)
    {
    }

    void IFrameObserver.FrameEnded()
    {
        if (App.PendingScreen is not null && App.Screen is { Name: ScreenNames.Main } arena)
            Winner = MatchOutcome.WinnerShown(arena);
        if (expected is not { } digest)
            return;
        DigestsCompared++;
        bool same = App.Screen is { Name: ScreenNames.Main } screen && ArenaDigest.Of(screen) == digest;
        if (!same && DifferedAt is null)
            DifferedAt = Frame;
    }

    // The replay's own screens: the arena, and an empty screen for every screen the arena may leave for.
    private static ScreenCatalog Screens()
    {
        var screens = ZorvexGame.CreateScreens();
        foreach (var name in screens.Names.ToList())
            if (name != ScreenNames.Main)
                screens.Register(name, static _ => { });
        return screens;
    }
}
