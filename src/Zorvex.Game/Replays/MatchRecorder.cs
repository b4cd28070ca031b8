using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Arena;
using Zorvex.Game.Platform;
using Zorvex.Game.Screens;

namespace Zorvex.Game.Replays;

/// <summary>
/// Records every match of a run (the arena screen, against the bot or online) at the frame loop's boundary: how the
/// run stood when the arena was built (clock, random seed, held keys, the lobby's flags, the profile record, the
/// player's keys, the room), then per frame its time and its input as the engine received it, the room service's
/// deliveries and server-clock readings, and at the end of every second of play a digest of the arena. When the
/// arena ends, the replay file goes to the device's replay store (and to the launch options' <c>--record</c> file).
/// A frame costs a few bytes in a pooled buffer and allocates nothing.
/// </summary>
public sealed class MatchRecorder : IFrameObserver, IRoomTap
{
    private readonly AppState app;
    private readonly ReplayBuffer recording = new(256 * 1024);
    private bool active;
    private float lastFrameTime;
    private Vector2 lastStick;
    private long lastServerTime;
    private double startedAt;
    private long digestsTaken;
    private int frames;
    private DateTimeOffset recordedAt;
    private ReplayMode mode;
    private string player = "";
    private string opponent = "";
    private string winner = "";
    private IRoomService? rooms;
    private bool covered;

    private MatchRecorder(AppState app) => this.app = app;

    /// <summary>The last replay file this recorder finished, for checks.</summary>
    public byte[]? LastFile { get; private set; }

    /// <summary>Records every match <paramref name="app"/> plays from now on.</summary>
    public static MatchRecorder Install(AppState app)
    {
        var recorder = new MatchRecorder(app);
        app.ScreenBuilding += recorder.OnScreenBuilding;
        app.Observer = recorder;
        app.Set(recorder);
        return recorder;
    }

    private void OnScreenBuilding(string screen)
    {
        if (active)
            Finish();
        if (screen == ScreenNames.Main)
            Begin();
    }

    // ---- the start: how the run stands as the arena is built ----

    private void Begin()
    {
        var services = PlatformServices.Of(app);
        int seed = app.Random.Range(int.MinValue, int.MaxValue);
        app.Random = new RandomSource(seed);
        rooms = services.Rooms;
        recording.Clear();
        recording.Int32(seed);
        ReplaySetup.WriteClock(recording, app.Time.Read());
        ReplaySetup.WriteInput(recording, app.Input);
        ReplaySetup.WriteRun(recording, app, services);
        var lobby = app.Get<LobbyState>();
        mode = lobby.BotMode ? ReplayMode.Bot : ReplayMode.Online;
        player = mode == ReplayMode.Bot ? ReplaySetup.PlayerName(services) : rooms.PlayerName;
        opponent = mode == ReplayMode.Bot ? lobby.BotName : Opponent(rooms);
        recording.Bytes(mode == ReplayMode.Online ? rooms.SaveSession() : []);
        if (mode == ReplayMode.Online)
            rooms.Tap = this;
        recordedAt = DateTimeOffset.UtcNow;
        lastFrameTime = -1f;
        lastStick = app.Input.Stick;
        lastServerTime = 0;
        startedAt = app.Time.RealTime;
        digestsTaken = 0;
        frames = 0;
        winner = "";
        covered = false;
        active = true;
    }

    private static string Opponent(IRoomService rooms)
    {
        foreach (var p in rooms.PlayerList)
            if (!p.IsLocal)
                return p.Name;
        return "";
    }

    // ---- each frame ----

    public void FrameStarting(float frameTime, InputState input)
    {
        if (!active)
            return;
        // An advertisement over the arena takes every press and key, and a replay has none: the replay puts up a
        // cover of its own over the same frames.
        bool adUp = app.Screen?.Ui.Modal is { Name: HouseAdLayout.CanvasName };
        if (adUp != covered)
        {
            covered = adUp;
            recording.Byte(ReplayTags.Cover);
            recording.Bool(adUp);
        }
        frames++;
        var pointers = input.PointerEvents;
        var keys = input.KeyEvents;
        var text = input.Text;
        var flags = ReplayTags.Frame;
        if (frameTime != lastFrameTime)
            flags |= ReplayTags.NewFrameTime;
        if (pointers.Count > 0)
            flags |= ReplayTags.Pointers;
        if (keys.Count > 0)
            flags |= ReplayTags.Keys;
        if (text.Count > 0)
            flags |= ReplayTags.Text;
        if (input.Stick != lastStick)
            flags |= ReplayTags.Stick;
        recording.Byte(flags);
        if ((flags & ReplayTags.NewFrameTime) != 0)
            recording.Single(lastFrameTime = frameTime);
        if ((flags & ReplayTags.Pointers) != 0)
        {
            recording.Count((ulong)pointers.Count);
            for (int i = 0; i < pointers.Count; i++)
            {
                var e = pointers[i];
                recording.Signed(e.PointerId);
                recording.Byte((byte)e.Phase);
                recording.Single(e.Position.X);
                recording.Single(e.Position.Y);
            }
        }
        if ((flags & ReplayTags.Keys) != 0)
        {
            recording.Count((ulong)keys.Count);
            for (int i = 0; i < keys.Count; i++)
                recording.Count((ulong)keys[i].Key << 1 | (keys[i].Down ? 1UL : 0UL));
        }
        if ((flags & ReplayTags.Text) != 0)
        {
            recording.Count((ulong)text.Count);
            for (int i = 0; i < text.Count; i++)
                recording.Count(text[i]);
        }
        if ((flags & ReplayTags.Stick) != 0)
        {
            lastStick = input.Stick;
            recording.Single(lastStick.X);
            recording.Single(lastStick.Y);
        }
    }

    public void Delivered(ReadOnlySpan<byte> delivery)
    {
        if (!active)
            return;
        recording.Byte(ReplayTags.Delivery);
        recording.Bytes(delivery);
    }

    public void ServerTimeRead(long milliseconds)
    {
        if (!active)
            return;
        recording.Byte(ReplayTags.ServerTime);
        recording.Signed(milliseconds - lastServerTime);
        lastServerTime = milliseconds;
    }

    public void FrameEnded()
    {
        if (!active || app.Screen is not { Name: ScreenNames.Main } screen)
            return;
        bool ending = app.PendingScreen is not null;
        long second = (long)Math.Floor(app.Time.RealTime - startedAt + 1e-9);
        if (second <= digestsTaken && !ending)
            return;
        digestsTaken = second;
        recording.Byte(ReplayTags.Digest);
        recording.UInt64(ArenaDigest.Of(screen));
        if (ending)
            winner = MatchOutcome.WinnerShown(screen) ?? "";
    }

    // ---- the end ----

    private void Finish()
    {
        active = false;
        if (rooms is not null && ReferenceEquals(rooms.Tap, this))
            rooms.Tap = null;
        rooms = null;
        var summary = new ReplaySummary(recordedAt, mode, player, opponent, winner, app.Time.RealTime - startedAt, frames);
        var file = ReplayFile.Write(summary, recording.Written);
        LastFile = file;
        var services = PlatformServices.Of(app);
        if (services.Replays is not { } store)
            return;
        try
        {
            store.Keep(file);
            if (app.Get<LaunchOptions>().Record is { } path)
                store.WriteTo(path, file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            services.Log.Warning($"The replay of the match could not be written: {e.Message}");
        }
    }
}

/// <summary>The tags of a recording's records after its set-up.</summary>
internal static class ReplayTags
{
    /// <summary>A frame begins; the low bits say what it took in.</summary>
    public const byte Frame = 0x80;
    public const byte NewFrameTime = 0x01;
    public const byte Pointers = 0x02;
    public const byte Keys = 0x04;
    public const byte Text = 0x08;
    public const byte Stick = 0x10;

    /// <summary>A room delivery in the current frame.</summary>
    public const byte Delivery = 0x01;

    /// <summary>A reading of the server clock in the current frame, as the change from the one before.</summary>
    public const byte ServerTime = 0x02;

    /// <summary>The arena's digest at the end of the current frame.</summary>
    public const byte Digest = 0x03;

    /// <summary>From the next frame on, something outside the match covers the arena and takes its input, or no longer.</summary>
    public const byte Cover = 0x04;
}
