using System.Buffers.Binary;
using System.IO.Compression;
using System.Reflection;

namespace Zorvex.Game.Replays;

public enum ReplayMode : byte
{
    Bot = 1,
    Online = 2,
}

/// <summary>What a replay list shows of a match: when, against whom, who won and how long it lasted.</summary>
public sealed record ReplaySummary(
    DateTimeOffset RecordedAt, ReplayMode Mode, string Player, string Opponent, string Winner, double Seconds, int Frames);

/// <summary>A replay file read and checked: its summary and the recording it carries.</summary>
public sealed record Replay(ReplaySummary Summary, byte[] Recording);

/// <summary>
/// The replay file: "ZVXR", the format version, the game's version, the summary, the recording compressed, and a
/// CRC-32 of everything before it. Only a file of this format and of this very build of the game is played, since
/// another build may run the same frames differently.
/// </summary>
public static class ReplayFile
{
    public const ushort FormatVersion = 1;
    public const string Extension = ".zvxr";

    /// <summary>The most a recording may inflate to (a match of hours).</summary>
    public const int MaxRecordingBytes = 64 * 1024 * 1024;

    private static ReadOnlySpan<byte> Magic => "ZVXR"u8;

    /// <summary>The version of this build of the game, as replay files carry it.</summary>
    public static string GameVersion { get; } =
        typeof(ReplayFile).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(ReplayFile).Assembly.GetName().Version?.ToString() ?? "0";

    public static byte[] Write(ReplaySummary summary, ReadOnlySpan<byte> recording, string? gameVersion = null)
    {
        using var compressed = new MemoryStream();
        using (var deflate = new DeflateStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            deflate.Write(recording);
        using var file = new ReplayBuffer(recording.Length / 2 + 256);
        foreach (byte b in Magic)
            file.Byte(b);
        file.Byte((byte)FormatVersion);
        file.Byte(FormatVersion >> 8);
        file.Text(gameVersion ?? GameVersion);
        file.Int64(summary.RecordedAt.ToUnixTimeMilliseconds());
        file.Byte((byte)summary.Mode);
        file.Text(summary.Player);
        file.Text(summary.Opponent);
        file.Text(summary.Winner);
        file.Double(summary.Seconds);
        file.Int32(summary.Frames);
        file.Int32(recording.Length);
        file.Bytes(compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        file.Int32((int)Crc32.Of(file.Written));
        return file.Written.ToArray();
    }

    /// <summary>The summary of a checked file, without inflating its recording.</summary>
    public static ReplaySummary ReadSummary(ReadOnlySpan<byte> file) => Check(file).Summary;

    /// <summary>Reads and checks a whole file; <see cref="ReplayFileException"/> says in one line why it cannot be played.</summary>
    public static Replay Read(ReadOnlySpan<byte> file)
    {
        var (summary, length, compressed) = Check(file);
        var recording = new byte[length];
        try
        {
            using var deflate = new DeflateStream(new MemoryStream(compressed), CompressionMode.Decompress);
            deflate.ReadExactly(recording);
            if (deflate.ReadByte() != -1)
                throw new ReplayFileException("the replay file is damaged: its recording is longer than it says");
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            throw new ReplayFileException("the replay file is damaged: its recording cannot be unpacked");
        }
        return new Replay(summary, recording);
    }

    private static (ReplaySummary Summary, int Length, byte[] Compressed) Check(ReadOnlySpan<byte> file)
    {
        if (file.Length < Magic.Length + 2 || !file[..Magic.Length].SequenceEqual(Magic))
            throw new ReplayFileException("this is not a replay file");
        ushort format = BinaryPrimitives.ReadUInt16LittleEndian(file[Magic.Length..]);
        if (format != FormatVersion)
            throw new ReplayFileException($"the replay file has format {format}; this game plays format {FormatVersion}");
        var reader = new ReplayReader(file[(Magic.Length + 2)..]);
        string version = reader.Text();
        var summary = new ReplaySummary(
            DateTimeOffset.FromUnixTimeMilliseconds(reader.Int64()), Mode(reader.Byte()),
            reader.Text(), reader.Text(), reader.Text(), reader.Double(), reader.Int32());
        int length = reader.Int32();
        var compressed = reader.Bytes();
        int end = Magic.Length + 2 + reader.Position;
        if (file.Length - end < 4)
            throw new ReplayFileException(ReplayReader.CutShort);
        if (file.Length - end > 4)
            throw new ReplayFileException("the replay file is damaged: it goes on after its end");
        if ((uint)BinaryPrimitives.ReadInt32LittleEndian(file[end..]) != Crc32.Of(file[..end]))
            throw new ReplayFileException("the replay file is damaged: its check sum does not match");
        if (version != GameVersion)
            throw new ReplayFileException($"the replay was recorded by another version of the game ({version}; this is {GameVersion})");
        if (length < 0 || length > MaxRecordingBytes || summary.Frames < 1 || !double.IsFinite(summary.Seconds))
            throw new ReplayFileException("the replay file is damaged: its sizes are out of range");
        return (summary, length, compressed.ToArray());
    }

    private static ReplayMode Mode(byte value) =>
        Enum.IsDefined((ReplayMode)value) ? (ReplayMode)value : throw new ReplayFileException("the replay file is damaged: unknown match mode");
}
