namespace Zorvex.Game.Platform;

/// <summary>Where the replays of the last matches are kept (the local profile's folder).</summary>
public interface IReplayStore
{
    /// <summary>How many replays are kept; a newer one removes the oldest beyond this.</summary>
    const int Kept = 10;

    /// <summary>Keeps a finished match's replay file, written whole or not at all, and removes the oldest beyond <see cref="Kept"/>.</summary>
    void Keep(ReadOnlySpan<byte> file);

    /// <summary>Writes a replay file at a place the player named, whole or not at all.</summary>
    void WriteTo(string path, ReadOnlySpan<byte> file);

    /// <summary>The kept replays, newest first, by a name <see cref="Read"/> takes.</summary>
    IReadOnlyList<string> List();

    /// <summary>The bytes of a kept replay; <see cref="IOException"/> when it cannot be read.</summary>
    byte[] Read(string name);
}
