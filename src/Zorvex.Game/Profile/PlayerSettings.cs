using Zorvex.Engine;
using Zorvex.Game.Platform;

namespace Zorvex.Game.Profile;

/// <summary>What a bindable key does in the arena.</summary>
public enum ControlAction { DriveLeft, DriveRight, AimUp, AimDown, Fire }

/// <summary>
/// The player's own settings of this device: sound volume and mute, full screen, screen shake, the colour-blind-safe
/// side colours and the keys that drive, aim and fire. One per run (<c>app.Get&lt;PlayerSettings&gt;()</c>), read
/// from the local preferences when the run starts and written back on every change. A stored value that makes no
/// sense (a volume out of range, an unknown key name) is dropped for its default with a log line.
/// <para>
/// Each action has one bound key; binding a key that another action holds swaps the two. W, A, S and D drive and aim
/// too while no action is bound to them, and the gamepad's pad and A always do.
/// </para>
/// </summary>
public sealed class PlayerSettings
{
    public const string VolumeKey = "SETTINGS_VOLUME";
    public const string MutedKey = "SETTINGS_MUTED";
    public const string FullScreenKey = "SETTINGS_FULL_SCREEN";
    public const string ScreenShakeKey = "SETTINGS_SCREEN_SHAKE";
    public const string SafeSidesKey = "SETTINGS_SAFE_SIDE_COLOURS";
    public const string BindingKeyPrefix = "SETTINGS_KEY_";

    public static readonly ControlAction[] Actions = Enum.GetValues<ControlAction>();

    private static readonly Key[] Defaults = [Key.Left, Key.Right, Key.Up, Key.Down, Key.Space];
    private static readonly Key[] Alternates = [Key.A, Key.D, Key.W, Key.S, Key.None];
    private static readonly Key[] PadKeys = [Key.PadLeft, Key.PadRight, Key.PadUp, Key.PadDown, Key.PadA];

    // Keys that menus, the window or text entry keep for themselves.
    private static readonly Key[] Reserved =
        [Key.Escape, Key.Enter, Key.Tab, Key.F11, Key.M, Key.Backspace, Key.Delete, Key.Home, Key.End];

    private readonly Key[] bound = (Key[])Defaults.Clone();
    private readonly Dictionary<string, bool> flags = new()
    {
        [MutedKey] = false, [FullScreenKey] = false, [ScreenShakeKey] = true, [SafeSidesKey] = false,
    };
    private IPreferences? store;
    private float volume = 1f;

    /// <summary>Sound volume in [0, 1].</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            store?.SetInt(VolumeKey, (int)MathF.Round(volume * 100));
            Changed?.Invoke();
        }
    }

    public bool Muted { get => Get(MutedKey); set => Set(MutedKey, value); }
    public bool FullScreen { get => Get(FullScreenKey); set => Set(FullScreenKey, value); }
    public bool ScreenShake { get => Get(ScreenShakeKey); set => Set(ScreenShakeKey, value); }
    public bool SafeSideColours { get => Get(SafeSidesKey); set => Set(SafeSidesKey, value); }

    /// <summary>Raised after any change, so the run can apply it (the sound output, the window).</summary>
    public event Action? Changed;

    /// <summary>Reads the settings from the preferences and keeps writing changes there.</summary>
    public void Load(IPreferences preferences, Action<string> log)
    {
        store = null;
        int storedVolume = preferences.GetInt(VolumeKey, 100);
        if (storedVolume is < 0 or > 100)
            log($"Settings: the stored volume {storedVolume} is out of range; using 100.");
        volume = storedVolume is >= 0 and <= 100 ? storedVolume / 100f : 1f;
        foreach (var key in new[] { MutedKey, FullScreenKey, ScreenShakeKey, SafeSidesKey })
            flags[key] = preferences.HasKey(key) ? preferences.GetInt(key, -1) switch
            {
                0 => false,
                1 => true,
                var other => Dropped(log, key, other.ToString(), DefaultFlag(key)),
            } : DefaultFlag(key);
        Array.Copy(Defaults, bound, bound.Length);
        for (int i = 0; i < Actions.Length; i++)
        {
            string name = preferences.GetString(BindingKeyPrefix + Actions[i], "");
            if (name.Length == 0)
                continue;
            if (Enum.TryParse(name, out Key key) && CanBind(key) && Array.IndexOf(bound, key, 0, i) < 0)
                bound[i] = key;
            else
                log($"Settings: the stored key \"{name}\" for {Actions[i]} cannot be used; keeping {bound[i]}.");
        }
        store = preferences;
    }

    /// <summary>The key bound to an action.</summary>
    public Key KeyFor(ControlAction action) => bound[(int)action];

    /// <summary>True for keys a player may bind: letters, digits, arrows, Space, Shift and Control.</summary>
    public static bool CanBind(Key key) =>
        key is not Key.None && Array.IndexOf(Reserved, key) < 0 && !key.ToString().StartsWith("Pad", StringComparison.Ordinal);

    /// <summary>Binds <paramref name="key"/> to <paramref name="action"/>; the action that held it takes the old key.</summary>
    public bool Bind(ControlAction action, Key key)
    {
        if (!CanBind(key))
            return false;
        int holder = Array.IndexOf(bound, key);
        if (holder >= 0)
            bound[holder] = bound[(int)action];
        bound[(int)action] = key;
        if (store is not null)
            for (int i = 0; i < bound.Length; i++)
                store.SetString(BindingKeyPrefix + Actions[i], bound[i].ToString());
        Changed?.Invoke();
        return true;
    }

    /// <summary>The action a key does in the arena, or null.</summary>
    public ControlAction? ActionOf(Key key)
    {
        if (key == Key.None)
            return null;
        for (int i = 0; i < bound.Length; i++)
            if (bound[i] == key || PadKeys[i] == key)
                return Actions[i];
        int alternate = Array.IndexOf(Alternates, key);
        return alternate >= 0 && Array.IndexOf(bound, key) < 0 ? Actions[alternate] : null;
    }

    /// <summary>True while any key that does <paramref name="action"/> is held.</summary>
    public bool IsHeld(InputState input, ControlAction action)
    {
        int i = (int)action;
        return input.IsDown(bound[i]) || input.IsDown(PadKeys[i])
            || (Alternates[i] != Key.None && Array.IndexOf(bound, Alternates[i]) < 0 && input.IsDown(Alternates[i]));
    }

    private bool Get(string key) => flags[key];

    private void Set(string key, bool value)
    {
        flags[key] = value;
        store?.SetInt(key, value ? 1 : 0);
        Changed?.Invoke();
    }

    private static bool DefaultFlag(string key) => key == ScreenShakeKey;

    private static bool Dropped(Action<string> log, string key, string value, bool fallback)
    {
        log($"Settings: the stored {key} \"{value}\" is not 0 or 1; using {(fallback ? 1 : 0)}.");
        return fallback;
    }
}
