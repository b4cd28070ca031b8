/*
 * Checks the binary message codec in both directions: requests that clients send and events that
 * the server sends, each with its own decoder and size limits. Valid messages are encoded, decoded
 * and encoded again, and every shortened, lengthened or misdirected form must fail with a
 * particular error. Hand-built bytes cover the malformed requests that the message classes would
 * not normally produce, and seeded random bytes check that neither decoder throws. The helpers at
 * the end choose the decoder and build raw input.
 */
using System.Numerics;
using System.Text;

namespace Zorvex.Net.Tests;

public class CodecTests
{
    /// <summary>
    /// One integer and one string, so that messages carrying properties exercise two value kinds.
    /// </summary>
    private static readonly Dictionary<string, NetValue> Props = new() { ["pf"] = NetValue.From(1), ["mode"] = NetValue.From("duel") };

    /// <summary>
    /// The flag beside each message tells who sends it: true for the server. It selects both the
    /// decoder and the limits used in the test.
    /// </summary>
    public static TheoryData<NetMessage, bool> AllMessages() => new()
    {
        { new ConnectRequestMessage("1", "Anna Ölund", "anna", "tok.en"), false },
        { new JoinRandomRoomMessage(Props, 2), false },
        { new CreateRoomMessage("", 2, Props, ["pf"]), false },
        { new JoinOrCreateRoomMessage(Props, 2, Props, ["pf", "mode"]), false },
        { new RematchInviteMessage("bo", "room-1"), false },
        { new RematchAnswerMessage("anna", true), false },
        { new JoinRoomMessage("room-1"), false },
        { new LeaveRoomMessage(), false },
        { new RemoteCallMessage(1001, RpcTarget.Others, true, "RpcFire", [NetValue.From(12.5f), NetValue.From(-3f), NetValue.From(4f), NetValue.From(true)]), false },
        { new CreateObjectMessage(2001, "RightCannon", new Vector2(7, -2), 90f), false },
        { new DestroyObjectMessage(1002), false },
        { new StateRecordMessage(1001, 123456789012, [1, 2, 3, 4]), false },
        { new FindFriendsMessage(["anna", "bo"]), false },
        { new PingMessage(-5), false },
        { new WelcomeMessage(42, "local", "Anna", ""), true },
        { new RefusedMessage(NetErrorCode.UserIdInUse, "taken"), true },
        { new ErrorMessage(MessageType.JoinRandomRoom, NetErrorCode.NoMatchFound, "none"), true },
        { new RoomJoinedMessage("r", 2, 1, 2, false, Props, ["pf"], [new RoomPlayer(1, "A", "a"), new RoomPlayer(2, "B", "")], 99), true },
        { new PlayerJoinedMessage(new RoomPlayer(3, "C", "c")), true },
        { new PlayerLeftMessage(1, 2), true },
        { new RoomLeftMessage(), true },
        { new RemoteCallEventMessage(1, 1001, 77, "OtherPlayerWinsCount", [NetValue.From(51)]), true },
        { new ObjectCreatedMessage(2, 2001, "RightTower", Vector2.One, 0f, 5), true },
        { new ObjectDestroyedMessage(2001), true },
        { new StateEventMessage(2, 2001, 66, [9, 8, 7]), true },
        { new FriendListMessage([new FriendInfo("anna", true, "r1"), new FriendInfo("bo", false, "")]), true },
        { new PongMessage(10, 20), true },
        { new RematchInvitedMessage("anna", "Anna Ölund", "room-1"), true },
        { new RematchAnsweredMessage("bo", false), true },
        { new RoomElsewhereMessage("10.0.0.2", 5081, "r1", true), true },
    };

    [Theory]
    [MemberData(nameof(AllMessages))]
    public void Every_message_survives_a_round_trip_and_every_cut_of_it_is_reported_as_truncated(NetMessage message, bool fromServer)
    {
        byte[] bytes = NetCodec.ToBytes(message);
        var limits = fromServer ? NetLimits.ServerMessages : NetLimits.ClientMessages;

        Assert.True(Decode(bytes, limits, fromServer, out var decoded, out var error), error.ToString());
        Assert.Equal(message.GetType(), decoded!.GetType());
        // Comparing the re-encoded bytes covers the lists and dictionaries inside a message
        // without depending on how their equality is defined.
        Assert.Equal(bytes, NetCodec.ToBytes(decoded));

        // Starts at one byte because an empty input has its own error, Empty. A message that is
        // just a type byte, such as LeaveRoomMessage, has nothing to cut, and the loop does not
        // run for it.
        for (int cut = 1; cut < bytes.Length; cut++)
        {
            Assert.False(Decode(bytes.AsSpan(0, cut), limits, fromServer, out _, out var cutError));
            Assert.Equal(DecodeError.Truncated, cutError);
        }
        // One surplus zero after a complete message must be reported, not ignored.
        Assert.False(Decode([.. bytes, 0], limits, fromServer, out _, out var extra));
        Assert.Equal(DecodeError.TrailingBytes, extra);
        // The same bytes given to the decoder for the other direction fail on the type, so a
        // client cannot send a server event and the reverse.
        Assert.False(Decode(bytes, limits, !fromServer, out _, out var wrongWay));
        Assert.Equal(DecodeError.UnknownType, wrongWay);
    }

    [Fact]
    public void Decoded_fields_keep_their_values()
    {
        var call = (RemoteCallMessage)RoundTrip(new RemoteCallMessage(1001, RpcTarget.Others, true, "RpcTriggerEnter2D", [NetValue.From(1.5f), NetValue.From(-2.25f)]));
        Assert.Equal((1001, RpcTarget.Others, true, "RpcTriggerEnter2D"), (call.ViewId, call.Target, call.Buffered, call.Method));
        Assert.Equal([NetValue.From(1.5f), NetValue.From(-2.25f)], call.Arguments);

        var joined = (RoomJoinedMessage)RoundTrip(new RoomJoinedMessage("r", 2, 1, 2, true, Props, ["pf"], [new RoomPlayer(1, "A", "a")], 99), fromServer: true);
        Assert.Equal(NetValue.From(1), joined.CustomProperties["pf"]);
        Assert.Equal(new RoomPlayer(1, "A", "a"), Assert.Single(joined.Players));
        Assert.True(joined.Created);
    }

    /// <summary>
    /// Edge values for each kind: integer extremes, NaN, negative zero, empty text and empty bytes,
    /// and text whose characters take several bytes in UTF-8.
    /// </summary>
    public static TheoryData<NetValue> AllValues() =>
    [
        NetValue.Null, NetValue.From(true), NetValue.From(false), NetValue.From(int.MinValue), NetValue.From(long.MaxValue),
        NetValue.From(float.NaN), NetValue.From(-0.0f), NetValue.From(Math.PI), NetValue.From(""), NetValue.From("Łódź ✓"),
        NetValue.From(new Vector2(1, -2)), NetValue.From(new Vector3(1, 2, 3)), NetValue.From(new Quaternion(1, 2, 3, 4)),
        NetValue.From(new byte[] { 0, 255, 7 }), NetValue.From(Array.Empty<byte>()),
    ];

    [Theory]
    [MemberData(nameof(AllValues))]
    public void Every_value_kind_round_trips_as_an_argument(NetValue value)
    {
        var call = (RemoteCallMessage)RoundTrip(new RemoteCallMessage(1, RpcTarget.All, false, "M", [value]));
        // NaN is among the values, so this needs an equality in which NaN equals itself, unlike
        // the == operator on floats.
        Assert.Equal(value, Assert.Single(call.Arguments));
        Assert.Equal(value.Kind, call.Arguments[0].Kind);
    }

    [Fact]
    public void Values_of_different_kinds_or_contents_differ()
    {
        // The kind is part of the value: an int zero and a long zero are not equal.
        Assert.NotEqual(NetValue.From(0), NetValue.From(0L));
        // The sign of zero counts too, although 0f == -0f is true in C#.
        Assert.NotEqual(NetValue.From(0f), NetValue.From(-0f));
        Assert.NotEqual(NetValue.From(new byte[] { 1 }), NetValue.From(new byte[] { 2 }));
        // Byte values compare by content; the two arrays here are separate objects.
        Assert.Equal(NetValue.From(new byte[] { 1, 2 }), NetValue.From(new byte[] { 1, 2 }));
        // Reading a value as another kind throws; an int is not converted to a float.
        Assert.Throws<InvalidOperationException>(() => NetValue.From(1).AsFloat());
    }

    public static TheoryData<string, byte[], DecodeError> BadRequests()
    {
        // The rows derive their sizes from the limits, so they stay one step over the edge when a
        // limit changes.
        var limits = NetLimits.ClientMessages;
        // Strings carry a two-byte length, low byte first: 50, 0, 65, 66 promises 50 bytes and
        // supplies two. In the UTF-8 row, 0xC3 opens a two-byte character that 0x28 cannot finish.
        // The oversized row is the type byte plus MaxMessageBytes, one byte too many. The rows for
        // too many properties and friend ids end right after the count, yet expect TooManyItems
        // and not Truncated, so the count has to be checked before the entries are read.
        var data = new TheoryData<string, byte[], DecodeError>
        {
            { "empty", [], DecodeError.Empty },
            { "type 0", [0], DecodeError.UnknownType },
            { "type 63 unassigned", [63], DecodeError.UnknownType },
            { "type 255", [255, 1, 2, 3], DecodeError.UnknownType },
            { "server type sent by a client", NetCodec.ToBytes(new PongMessage(1, 2)), DecodeError.UnknownType },
            { "oversized", [(byte)MessageType.JoinRoom, .. new byte[limits.MaxMessageBytes]], DecodeError.Oversized },
            { "string over the limit", Build(w => { w.WriteByte((byte)MessageType.JoinRoom); w.WriteString(new string('x', limits.MaxStringBytes + 1)); }), DecodeError.StringTooLong },
            { "string length beyond the data", [(byte)MessageType.JoinRoom, 50, 0, 65, 66], DecodeError.Truncated },
            { "invalid UTF-8", [(byte)MessageType.JoinRoom, 2, 0, 0xC3, 0x28], DecodeError.InvalidUtf8 },
            { "too many arguments", Build(w => { Rpc(w); w.WriteByte((byte)(limits.MaxArguments + 1)); for (int i = 0; i <= limits.MaxArguments; i++) { w.WriteByte(0); } }), DecodeError.TooManyItems },
            { "unknown value kind", Build(w => { Rpc(w); w.WriteByte(1); w.WriteByte(99); }), DecodeError.InvalidValue },
            { "bool that is neither 0 nor 1", Build(w => { Rpc(w); w.WriteByte(1); w.WriteByte((byte)NetValueKind.Bool); w.WriteByte(2); }), DecodeError.InvalidValue },
            { "byte argument over the limit", Build(w => { Rpc(w); w.WriteByte(1); w.WriteValue(NetValue.From(new byte[limits.MaxBytesValue + 1])); }), DecodeError.BlockTooLong },
            { "unknown call target", Build(w => { w.WriteByte((byte)MessageType.RemoteCall); w.WriteInt32(1); w.WriteByte(7); w.WriteBool(false); w.WriteString("M"); w.WriteByte(0); }), DecodeError.InvalidValue },
            { "state payload over the limit", Build(w => StateRecordMessage.Write(w, 1001, 0, new byte[limits.MaxStatePayload + 1])), DecodeError.BlockTooLong },
            { "duplicate property key", Build(w => { w.WriteByte((byte)MessageType.JoinRandomRoom); w.WriteByte(2); w.WriteString("pf"); w.WriteValue(NetValue.From(0)); w.WriteString("pf"); w.WriteValue(NetValue.From(1)); w.WriteByte(2); }), DecodeError.DuplicateKey },
            { "too many properties", Build(w => { w.WriteByte((byte)MessageType.JoinRandomRoom); w.WriteByte((byte)(limits.MaxProperties + 1)); }), DecodeError.TooManyItems },
            { "too many friend ids", Build(w => { w.WriteByte((byte)MessageType.FindFriends); w.WriteByte((byte)(limits.MaxListItems + 1)); }), DecodeError.TooManyItems },
            { "session token over the limit", NetCodec.ToBytes(new ConnectRequestMessage("1", "A", "", new string('t', limits.MaxTokenBytes + 1))), DecodeError.StringTooLong },
            { "trailing byte after leave", [(byte)MessageType.LeaveRoom, 0], DecodeError.TrailingBytes },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(BadRequests))]
    public void Bad_requests_are_rejected_with_their_reason(string what, byte[] bytes, DecodeError expected)
    {
        // A failed decode must hand back no message, so a caller never sees a half-read one.
        Assert.False(NetCodec.TryDecodeRequest(bytes, NetLimits.ClientMessages, out var message, out var error), what);
        Assert.Null(message);
        Assert.Equal(expected, error);
    }

    [Fact]
    public void Random_bytes_never_throw()
    {
        // The fixed seed makes a failing input repeatable.
        var random = new Random(1234);
        var buffer = new byte[64];
        for (int i = 0; i < 20_000; i++)
        {
            // Lengths run from 0 to 63, so empty input is tried as well.
            var span = buffer.AsSpan(0, random.Next(buffer.Length));
            random.NextBytes(span);
            if (span.Length > 0)
            {
                // Keeps the type byte between 0 and 79. With the full range, more inputs would
                // stop at an unknown type and fewer would reach the field readers.
                span[0] = (byte)random.Next(0, 80);
            }
            // Whether the bytes decode does not matter here; the test fails only if a decoder
            // throws.
            NetCodec.TryDecodeRequest(span, NetLimits.ClientMessages, out _, out _);
            NetCodec.TryDecodeEvent(span, NetLimits.ServerMessages, out _, out _);
        }
    }

    [Fact]
    public void Direct_writers_match_the_message_encoding()
    {
        // The static Write methods encode without a message object, so their output has to match
        // the encoding of the equivalent message byte for byte.
        var args = new[] { NetValue.From(3), NetValue.From("x") };
        Assert.Equal(NetCodec.ToBytes(new RemoteCallMessage(1001, RpcTarget.Others, true, "M", args)),
            Build(w => RemoteCallMessage.Write(w, 1001, RpcTarget.Others, true, "M", args)));
        Assert.Equal(NetCodec.ToBytes(new StateRecordMessage(1001, 5, [1, 2])),
            Build(w => StateRecordMessage.Write(w, 1001, 5, [1, 2])));
        // "ä" takes two bytes in UTF-8, and the other three are the leading byte and the two-byte
        // length: five in all.
        Assert.Equal(Encoding.UTF8.GetByteCount("ä") + 3, Build(w => { w.WriteByte(0); w.WriteString("ä"); }).Length);
    }

    /// <summary>
    /// Writes a remote call up to and including its method name, in wire order. The argument count
    /// comes next, so the caller writes that and the arguments, valid or not.
    /// </summary>
    private static void Rpc(NetWriter w)
    {
        w.WriteByte((byte)MessageType.RemoteCall);
        w.WriteInt32(1);
        w.WriteByte(0);
        w.WriteBool(false);
        w.WriteString("M");
    }

    /// <summary>
    /// Runs the given writes on a fresh writer and copies out the part that was written.
    /// </summary>
    private static byte[] Build(Action<NetWriter> write)
    {
        var writer = new NetWriter();
        write(writer);
        return writer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Fails the test with the decode error if the message does not survive; the caller casts the
    /// result to the type it sent.
    /// </summary>
    private static NetMessage RoundTrip(NetMessage message, bool fromServer = false)
    {
        var limits = fromServer ? NetLimits.ServerMessages : NetLimits.ClientMessages;
        Assert.True(Decode(NetCodec.ToBytes(message), limits, fromServer, out var decoded, out var error), error.ToString());
        return decoded!;
    }

    /// <summary>
    /// Events from the server and requests from a client have separate decoders; the limits are
    /// passed separately and must suit the chosen direction.
    /// </summary>
    private static bool Decode(ReadOnlySpan<byte> bytes, NetLimits limits, bool fromServer, out NetMessage? message, out DecodeError error) =>
        fromServer
            ? NetCodec.TryDecodeEvent(bytes, limits, out message, out error)
            : NetCodec.TryDecodeRequest(bytes, limits, out message, out error);
}
