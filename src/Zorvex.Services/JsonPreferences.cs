/*
 * Holds string and integer settings in a dictionary and mirrors it to one JSON file. The
 * constructor fills the dictionary from disk; after that, reads touch memory alone, while setters
 * and deletions change memory and go through MarkDirty. The first change posts one save to the
 * frame loop, and further changes before it runs join that save. One lock guards the dictionary
 * and both flags, and the disk write runs outside it so that readers do not wait for the disk.
 */
using System.Text.Json;
using Zorvex.Game.Platform;

namespace Zorvex.Services;

/// <summary>
/// Preferences in a JSON object file of the profile folder. Changes are written together, at the start of the
/// next frame (or at once by <see cref="Save"/>), atomically. A file that cannot be read is logged and kept aside,
/// and the store starts empty; values of other kinds are kept in the file untouched.
/// </summary>
public sealed class JsonPreferences : IPreferences
{
    private readonly object gate = new();
    /// <summary>
    /// Each value is an int, a string or a cloned JsonElement; Serialise relies on this when it
    /// casts everything else to JsonElement.
    /// </summary>
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly string path;
    private readonly IGameLog log;
    private readonly Action<Action> post;
    private readonly Action saveIfDirty;
    private bool dirty;
    /// <summary>
    /// True from the moment a save is posted until SaveQueued starts, so at most one posted save is
    /// waiting.
    /// </summary>
    private bool saveQueued;

    /// <param name="path">The preferences file; its folder must exist.</param>
    /// <param name="post">Queues work on the frame loop (coalesced saves).</param>
    public JsonPreferences(string path, IGameLog log, Action<Action> post)
    {
        this.path = path;
        this.log = log;
        this.post = post;
        saveIfDirty = SaveQueued;
        Load();
    }

    public bool HasKey(string key)
    {
        lock (gate)
            return values.ContainsKey(key);
    }

    public string GetString(string key, string defaultValue = "")
    {
        // A key that holds another kind gives the default too: GetString on a stored 5 does not
        // return "5".
        lock (gate)
            return values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Change(key, value);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
            return values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public void SetInt(string key, int value) => Change(key, value);

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            if (!values.Remove(key))
                return;
            MarkDirty();
        }
    }

    public void Save()
    {
        byte[] bytes;
        lock (gate)
        {
            if (!dirty)
                return;
            bytes = Serialise();
            // Cleared in the same lock as the snapshot, so a change made during the write sets it
            // again and is not lost.
            dirty = false;
        }
        try
        {
            AtomicFile.Write(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Preferences could not be written to {path}: {e.Message}");
            // The change is still unsaved, but no retry is posted here; the next change or call to
            // Save tries again.
            lock (gate)
                dirty = true;
        }
    }

    private void Change(string key, object value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        lock (gate)
        {
            // Equal values cause no write. Equality includes the type, so storing "5" over the
            // integer 5 does count as a change.
            if (values.TryGetValue(key, out var old) && old.Equals(value))
                return;
            values[key] = value;
            MarkDirty();
        }
    }

    private void MarkDirty()
    {
        dirty = true;
        if (saveQueued)
            return;
        saveQueued = true;
        post(saveIfDirty);
    }

    private void SaveQueued()
    {
        // Cleared before saving, so a change that arrives during the write can post a save of its
        // own.
        lock (gate)
            saveQueued = false;
        Save();
    }

    private byte[] Serialise()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            // Ordinal key order makes the output depend on the content alone, not on the order of
            // insertion.
            foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                switch (value)
                {
                    case int i:
                        writer.WriteNumber(key, i);
                        break;
                    case string text:
                        writer.WriteString(key, text);
                        break;
                    default:
                        writer.WritePropertyName(key);
                        ((JsonElement)value).WriteTo(writer);
                        break;
                }
            }
            writer.WriteEndObject();
        }
        // Read after the inner using block has ended, because disposing the writer flushes its
        // last bytes into the buffer.
        return buffer.ToArray();
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
                return;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Preferences could not be read from {path}: {e.Message}; starting with defaults");
            return;
        }
        try
        {
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the file does not hold a JSON object");
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind == JsonValueKind.String)
                    values[property.Name] = property.Value.GetString()!;
                else if (property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetInt32(out var i))
                    values[property.Name] = i;
                else
                {
                    // The clone is needed because the element would otherwise become unusable once
                    // the document is disposed. Numbers such as 3.5 or 3000000000 land here as
                    // well, since they do not fit an int.
                    values[property.Name] = property.Value.Clone();
                    log.Warning($"Preference \"{property.Name}\" in {path} is neither a string nor an integer; kept but not used");
                }
            }
        }
        catch (JsonException e)
        {
            values.Clear();
            // Moving the damaged file away first keeps the next save from replacing it.
            var aside = KeepAsideOrNull();
            log.Error($"Preferences file {path} is damaged ({e.Message}); kept as {aside ?? "(could not be moved)"}, starting with defaults");
        }
    }

    private string? KeepAsideOrNull()
    {
        try
        {
            return AtomicFile.KeepAside(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Damaged preferences file {path} could not be moved aside: {e.Message}");
            return null;
        }
    }
}
