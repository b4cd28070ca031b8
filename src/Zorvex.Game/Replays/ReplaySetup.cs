/*
 * Writes and reads the state a replay starts from, as paired methods over ReplayBuffer and
 * ReplayReader. The values carry no names or tags, so each reader must take them in exactly the
 * order and types its writer used; a change to one side needs the same change to the other.
 * WriteClock pairs with ReadClock, WriteInput with ReadInput and WriteRun with ReadRun. Content
 * that cannot be valid, such as an unknown key or driver, ends in a ReplayFileException.
 */
using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Bot;
using Zorvex.Game.Platform;
using Zorvex.Game.Profile;

namespace Zorvex.Game.Replays;

/// <summary>
/// The set-up block of a recording, written as the arena is built and applied to the run that plays it back: the
/// clock, the keys held and the stick, the lobby's flags, the profile record, the player's name and keys, and who
/// drove the match (the player, or a demo's autopilot).
/// </summary>
internal static class ReplaySetup
{
    /// <summary>
    /// Given to Count as the limit for two things: how many keys a block lists and the code of a
    /// single key. A Key value beyond it would need a larger limit here.
    /// </summary>
    private const int MostKeys = 256;

    // Who drove the match: the player through the input, or a demo's autopilot (which plays again as it played).
    private const byte Player = 0;
    /// <summary>
    /// These bytes are stored in recordings, so their values must not change. ReadRun rejects
    /// anything above OnlineAutopilot, which therefore has to stay the highest.
    /// </summary>
    private const byte BotAutopilot = 1;
    private const byte OnlineAutopilot = 2;

    public static void WriteClock(ReplayBuffer to, ClockReading clock)
    {
        to.Double(clock.GameTime);
        to.Double(clock.RealTime);
        to.Single(clock.FrameTime);
        to.Single(clock.RealFrameTime);
        to.Int64(clock.FrameCount);
        to.Double(clock.Accumulator);
        to.Bool(clock.Paused);
    }

    /// <summary>
    /// C# evaluates arguments from left to right, which is what makes this match WriteClock.
    /// Swapping two neighbours of the same type would still compile but exchange their values.
    /// </summary>
    public static ClockReading ReadClock(ref ReplayReader from) =>
        new(from.Double(), from.Double(), from.Single(), from.Single(), from.Int64(), from.Double(), from.Bool());

    public static void WriteInput(ReplayBuffer to, InputState input)
    {
        // Keeps keys with either flag set, since a key can be held back without counting as down.
        // Keys with both flags false are left out, so two active keys give the count 2 and then
        // two groups of code, down and heldBack.
        var held = Enum.GetValues<Key>().Where(key => input.KeyState(key) is (true, _) or (_, true)).ToArray();
        to.Count((ulong)held.Length);
        foreach (var key in held)
        {
            to.Count((ulong)key);
            var (down, heldBack) = input.KeyState(key);
            to.Bool(down);
            to.Bool(heldBack);
        }
        to.Single(input.Stick.X);
        to.Single(input.Stick.Y);
    }

    /// <summary>
    /// Only touches the keys listed in the block; others keep the state they already have in the
    /// given input.
    /// </summary>
    public static void ReadInput(ref ReplayReader from, InputState input)
    {
        int count = from.Count(MostKeys);
        for (int i = 0; i < count; i++)
            input.RestoreKey(ReadKey(ref from), from.Bool(), from.Bool());
        input.SetStick(new Vector2(from.Single(), from.Single()));
    }

    public static Key ReadKey(ref ReplayReader from)
    {
        var key = (Key)from.Count(MostKeys);
        // A code within the limit can still match no Key member, so it is checked before it
        // reaches the input state or a key binding.
        return Enum.IsDefined(key) ? key : throw new ReplayFileException($"the replay file is damaged: unknown key {(int)key}");
    }

    public static string PlayerName(PlatformServices services) =>
        services.Preferences.GetString(LeftPlayerOffline.PLAYER_NAME_KEY, LeftPlayerOffline.DefaultPlayerName);

    /// <summary>
    /// The key bindings are written without action names or a count, so a recording depends on the
    /// order and length of PlayerSettings.Actions.
    /// </summary>
    public static void WriteRun(ReplayBuffer to, AppState app, PlatformServices services)
    {
        var lobby = app.Get<LobbyState>();
        to.Bool(lobby.BotMode);
        to.Text(lobby.BotName);
        to.Bool(lobby.PlayWithFriend);
        to.Bytes(SaveGameCodec.Encode(app.Get<ProfileState>().SaveGame));
        to.Text(PlayerName(services));
        var settings = app.Get<PlayerSettings>();
        foreach (var action in PlayerSettings.Actions)
            to.Count((ulong)settings.KeyFor(action));
        to.Bool(settings.ScreenShake);
        to.Bool(settings.SafeSideColours);
        var pilot = app.Find<Autopilot>();
        to.Byte(pilot is null ? Player : pilot.Online ? OnlineAutopilot : BotAutopilot);
        // With no autopilot, or one with no difficulty asked for, this writes 0, which ReadRun
        // turns back into null.
        to.Byte((byte)(pilot?.Asked ?? 0));
        to.Text(pilot?.Name ?? "");
    }

    /// <summary>Puts the recorded run's state on <paramref name="app"/>, whose preferences are <paramref name="preferences"/>.</summary>
    public static void ReadRun(ref ReplayReader from, AppState app, IPreferences preferences)
    {
        // Values are applied as they are read, so an exception further down leaves the earlier
        // ones already set on the app.
        var lobby = app.Get<LobbyState>();
        lobby.BotMode = from.Bool();
        lobby.BotName = from.Text();
        lobby.PlayWithFriend = from.Bool();
        var profile = app.Get<ProfileState>();
        try
        {
            profile.SaveGame = SaveGameCodec.Decode(from.Bytes());
        }
        catch (InvalidDataException e)
        {
            // Turned into the exception type the other checks here throw, so a caller handles one
            // type for damaged content.
            throw new ReplayFileException($"the replay file is damaged: {e.Message}");
        }
        // Reached only once the record has decoded, so the flag is never set for a failed read.
        profile.DataLoaded = true;
        preferences.SetString(LeftPlayerOffline.PLAYER_NAME_KEY, from.Text());
        var settings = app.Get<PlayerSettings>();
        foreach (var action in PlayerSettings.Actions)
            settings.Bind(action, ReadKey(ref from));
        settings.ScreenShake = from.Bool();
        settings.SafeSideColours = from.Bool();
        byte driver = from.Byte();
        byte difficulty = from.Byte();
        string name = from.Text();
        // Checked before the cast and before any autopilot is installed. All three fields are read
        // first because they are present even when the player drove, in which case they are not
        // used further.
        if (driver > OnlineAutopilot || difficulty > (byte)DemoDifficulty.Hard)
            throw new ReplayFileException("the replay file is damaged: unknown driver of the match");
        DemoDifficulty? level = difficulty == 0 ? null : (DemoDifficulty)difficulty;
        // An empty name becomes null for a bot match, while the online autopilot gets the name as
        // recorded. Driver 0 installs nothing.
        if (driver == BotAutopilot)
            Autopilot.Install(app, level, name.Length > 0 ? name : null);
        else if (driver == OnlineAutopilot)
            Autopilot.InstallOnline(app, name, level);
    }
}
