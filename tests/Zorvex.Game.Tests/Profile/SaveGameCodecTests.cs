/*
 * Pins the byte format of a saved game by encoding records, damaging the bytes and decoding them
 * again. Round trips are compared through Members, while the refusals come from one good encoding
 * that is cut, flipped or rebuilt. Reseal recomputes the trailing checksum after a change, so
 * those cases get past the CRC and must be caught by a check on the content itself.
 */
using System.Buffers.Binary;
using System.Text;
using Zorvex.Game.Profile;

namespace Zorvex.Game.Tests.Profile;

/// <summary>The bytes of the cloud copy: what goes in comes out, and anything else is refused.</summary>
public sealed class SaveGameCodecTests
{
    /// <summary>
    /// The records cover the defaults, a different value in each selection, and the int extremes;
    /// the last shows that the skin entries are not limited to 0 and 1.
    /// </summary>
    public static TheoryData<SaveGame> Records() => new()
    {
        new SaveGame(),
        new SaveGame
        {
            wins = 201, coins = 7, cannonsUnlocked = [1, 1, 0, 1], towersUnlocked = [1, 0, 1, 0], themeUnlocked = [1, 1, 1, 1],
            cannonSelected = 3, towerSelected = 2, themeSelected = 1,
        },
        new SaveGame { wins = int.MaxValue, coins = int.MinValue, cannonsUnlocked = [-1, 2, 0, int.MaxValue] },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_comes_back_member_by_member(SaveGame record)
    {
        var back = SaveGameCodec.Decode(SaveGameCodec.Encode(record));

        Assert.Equal(Members(record), Members(back));
    }

    public static TheoryData<string, byte[]> Refused()
    {
        var good = SaveGameCodec.Encode(new SaveGame { wins = 3, coins = 6 });
        var flipped = (byte[])good.Clone();
        // The checksum is left as it was, so this single changed bit no longer matches it.
        flipped[12] ^= 0x40;
        // With four skins the valid selections are 0 to 3, so 4 is one past the end. For the
        // trailing bytes, eight zeros replace the CRC and Reseal cuts the last four, which leaves
        // four extra zeros under a correct checksum.
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "truncated", good[..^5] },
            { "one bit flipped", flipped },
            { "no check", good[..^4] },
            { "other magic", Reseal(good, b => b[0] = (byte)'Q') },
            { "newer format", Reseal(good, b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), 2)) },
            { "another type", Reseal(good, b => b[7 + 7] = (byte)'X') },
            { "three skins", Reseal(Splice(good, 15 + 8, 4, Int(3)), b => { }) },
            { "selection out of range", Reseal(good, b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(b.Length - 12), 4)) },
            { "negative selection", Reseal(good, b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(b.Length - 8), -1)) },
            { "bytes after the last member", Reseal([.. good[..^4], 0, 0, 0, 0, 0, 0, 0, 0], b => { }) },
            { "text", Encoding.UTF8.GetBytes("{\"wins\": 3, \"coins\": 6}") },
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void Bytes_that_are_not_a_whole_record_are_refused(string what, byte[] bytes)
    {
        var e = Assert.Throws<InvalidDataException>(() => SaveGameCodec.Decode(bytes));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), what);
    }

    [Fact]
    public void A_record_whose_skin_list_is_not_four_long_is_not_encoded()
    {
        Assert.Throws<ArgumentException>(() => SaveGameCodec.Encode(new SaveGame { towersUnlocked = [1, 0] }));
    }

    /// <summary>
    /// Joining each list into text, such as 1,1,0,1, compares the lists by content and order.
    /// </summary>
    private static object[] Members(SaveGame r) =>
    [
        r.wins, r.coins, string.Join(",", r.cannonsUnlocked), string.Join(",", r.towersUnlocked), string.Join(",", r.themeUnlocked),
        r.cannonSelected, r.towerSelected, r.themeSelected,
    ];

    private static byte[] Int(int value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        return bytes;
    }

    /// <summary>
    /// Builds a new array in which count bytes from at give way to the replacement, which may have
    /// another length.
    /// </summary>
    private static byte[] Splice(byte[] bytes, int at, int count, byte[] with) => [.. bytes[..at], .. with, .. bytes[(at + count)..]];

    /// <summary>Changes the body and puts a correct CRC-32 (IEEE) after it, so only the change itself is wrong.</summary>
    private static byte[] Reseal(byte[] sealedBytes, Action<byte[]> change)
    {
        // A range on an array makes a copy, so the change does not reach the shared good bytes
        // that the other cases use.
        var body = sealedBytes[..^4];
        change(body);
        // The register starts as all ones, takes each byte lowest bit first and is inverted at the
        // end; the ASCII digits 123456789 would give CBF43926.
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in body)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        var check = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(check, ~crc);
        return [.. body, .. check];
    }
}
