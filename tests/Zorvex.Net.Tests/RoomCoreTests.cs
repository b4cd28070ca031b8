/*
 * Tests the room server's rules by sending encoded client messages through CoreHarness and reading
 * what each client receives. The tests cover admission, finding and leaving rooms, rematch
 * invitations, relaying calls and state, replay to late joiners, ownership, and the limits on
 * accounts, rates and buffers. The harness clock stands still unless a test moves it, so time
 * stamps are compared exactly. Actor numbers start at 1 in each room. The last test bypasses the
 * harness and drives the core with a counting transport to measure allocation.
 */
using Zorvex.Net.Rooms;

namespace Zorvex.Net.Tests;

public class RoomCoreTests
{
    /// <summary>
    /// The harness connects with version "1" by default. The last name has 33 characters, one over
    /// the limit, and others hold nothing visible, a line break or a direction control.
    /// </summary>
    [Theory]
    [InlineData("2", "Anna", NetErrorCode.GameVersionMismatch)]
    [InlineData("", "Anna", NetErrorCode.GameVersionMismatch)]
    [InlineData("1", "", NetErrorCode.InvalidName)]
    [InlineData("1", "   ", NetErrorCode.InvalidName)]
    [InlineData("1", "\u200B\u200D\uFEFF", NetErrorCode.InvalidName)]
    [InlineData("1", "Anna\nwarn: forged", NetErrorCode.InvalidName)]
    [InlineData("1", "Anna\u202Eesrever", NetErrorCode.InvalidName)]
    [InlineData("1", "iso\u2067late", NetErrorCode.InvalidName)]
    [InlineData("1", "123456789012345678901234567890123", NetErrorCode.InvalidName)]
    public void Connection_requests_with_a_wrong_version_or_an_unacceptable_name_are_refused(string version, string name, NetErrorCode expected)
    {
        var harness = new CoreHarness();
        var client = harness.Connect(name, version: version);
        Assert.Equal(expected, client.Refusal?.Code);
        // Sends the same text as the user id under a valid name, since user ids follow the same
        // rules. Empty is skipped because an empty user id is allowed and means an anonymous
        // player.
        if (name.Length > 0)
        {
            Assert.Equal(expected, harness.Connect("Anna", userId: name, version: version).Refusal?.Code);
        }
        // A refused request must not leave a connection counted.
        Assert.Equal(0, harness.Core.ConnectionCount);
    }

    /// <summary>
    /// The digits make exactly 32 characters. The Hebrew name shows that right-to-left letters are
    /// accepted, although direction controls are not.
    /// </summary>
    [Theory]
    [InlineData("Ann\u00E9e Z\u00FCrich")]
    [InlineData("12345678901234567890123456789012")]
    [InlineData("\u05E9\u05DC\u05D5\u05DD")]
    public void Names_with_visible_text_within_the_limit_are_admitted(string name)
    {
        var harness = new CoreHarness();
        Assert.Null(harness.Connect(name, userId: name).Refusal);
    }

    /// <summary>
    /// Each row breaks one setting: no seats, 33 seats, or no messages per second. The constructor
    /// throws, so a bad configuration stops the server before anyone connects.
    /// </summary>
    [Theory]
    [InlineData(0, 200)]
    [InlineData(33, 200)]
    [InlineData(2, 0)]
    public void Settings_a_room_snapshot_or_the_rate_limit_cannot_honour_are_refused_at_start(int maxPlayers, int messagesPerSecond)
    {
        var options = new RoomCoreOptions { MaxPlayersPerRoom = maxPlayers, MessagesPerSecond = messagesPerSecond };
        Assert.Throws<ArgumentOutOfRangeException>(() => new CoreHarness(options));
    }

    [Fact]
    public void An_admitted_client_is_welcomed_with_server_time_and_region()
    {
        var harness = new CoreHarness(new RoomCoreOptions { Region = "eu" });
        var welcome = harness.Connect("Anna", "anna").Last<WelcomeMessage>();
        Assert.Equal(("eu", "Anna", "anna", harness.Clock.NowMs), (welcome.Region, welcome.PlayerName, welcome.UserId, welcome.ServerTimeMs));
    }

    [Fact]
    public void Random_join_finds_only_an_open_room_with_the_visible_property_and_size()
    {
        // Three rooms that must not match a search for pf 0 with two seats: one has another pf,
        // one has four seats, and one has the right values but does not list "pf" as visible.
        var harness = new CoreHarness();
        var friendHost = harness.Connect("F");
        friendHost.Send(Rooms.CreateRoom(pf: 1));
        var bigRoom = harness.Connect("Big");
        bigRoom.Send(Rooms.CreateRoom(pf: 0, maxPlayers: 4));
        var hidden = harness.Connect("H");
        hidden.Send(new CreateRoomMessage("", 2, Rooms.RandomMatch, []));

        var seeker = harness.Connect("S");
        seeker.Send(Rooms.JoinRandom());
        Assert.Equal(MessageType.JoinRandomRoom, seeker.LastError(NetErrorCode.NoMatchFound).Request);

        seeker.Send(Rooms.CreateRoom(pf: 0));
        var host = seeker.Last<RoomJoinedMessage>();
        Assert.True(host.Created);
        // Whoever creates a room starts as its master.
        Assert.Equal(host.ActorNumber, host.MasterActorNumber);

        var joiner = harness.Connect("J");
        joiner.Send(Rooms.JoinRandom());
        var joined = joiner.Last<RoomJoinedMessage>();
        Assert.Equal(host.RoomName, joined.RoomName);
        Assert.False(joined.Created);
        Assert.Equal([(1, "S"), (2, "J")], joined.Players.Select(p => (p.ActorNumber, p.Name)));
        // The player already in the room hears of the newcomer; the newcomer instead gets the full
        // list in its own join message.
        Assert.Equal(new RoomPlayer(2, "J", ""), seeker.Last<PlayerJoinedMessage>().Player);

        // The two-seat room is now full, so the same search fails again.
        var third = harness.Connect("T");
        third.Send(Rooms.JoinRandom());
        third.LastError(NetErrorCode.NoMatchFound);
        // A size of 0 accepts any number of seats, which makes the four-seat room with pf 0 a
        // match.
        third.Send(Rooms.JoinRandom(maxPlayers: 0));
        Assert.Equal(bigRoom.Last<RoomJoinedMessage>().RoomName, third.Last<RoomJoinedMessage>().RoomName);
    }

    [Fact]
    public void Join_or_create_enters_the_open_room_that_fits_or_creates_one_so_each_pair_of_seekers_meets()
    {
        // One room per account suffices here because each client has an account derived from its
        // own name.
        var harness = new CoreHarness(new RoomCoreOptions { MaxRoomsPerAccount = 1 });
        var friendHost = harness.Connect("F");
        friendHost.Send(Rooms.CreateRoom(pf: 1));

        var seekers = Enumerable.Range(1, 4).Select(i => harness.Connect("S" + i)).ToList();
        foreach (var seeker in seekers)
            seeker.Send(Rooms.JoinOrCreate());
        var joined = seekers.Select(s => s.Last<RoomJoinedMessage>()).ToList();

        // S1 creates, S2 fills that room, S3 finds nothing open and creates, S4 fills the second.
        Assert.Equal([true, false, true, false], joined.Select(j => j.Created));
        Assert.Equal(joined[0].RoomName, joined[1].RoomName);
        Assert.Equal(joined[2].RoomName, joined[3].RoomName);
        Assert.NotEqual(joined[0].RoomName, joined[2].RoomName);
        Assert.NotEqual(friendHost.Last<RoomJoinedMessage>().RoomName, joined[0].RoomName);
        Assert.Equal((2, 0), (joined[1].MaxPlayers, joined[1].CustomProperties["pf"].AsInt()));
        Assert.Equal([(1, "S1"), (2, "S2")], joined[1].Players.Select(p => (p.ActorNumber, p.Name)));
        Assert.Equal("S2", seekers[0].Last<PlayerJoinedMessage>().Player.Name);
        // Two rooms for the pairs and one for the friend host.
        Assert.Equal(3, harness.Core.RoomCount);

        // Refusals of the creation answer the one request; a member asking again is already in a room.
        seekers[0].Send(Rooms.JoinOrCreate());
        Assert.Equal(MessageType.JoinOrCreateRoom, seekers[0].LastError(NetErrorCode.AlreadyInRoom).Request);
        var late = harness.Connect("L");
        // No room has 17 seats, so the request turns into a creation, and that size is not
        // allowed. The error names the joint request, not a plain creation.
        late.Send(Rooms.JoinOrCreate(maxPlayers: 17));
        Assert.Equal(MessageType.JoinOrCreateRoom, late.LastError(NetErrorCode.InvalidRoomOptions).Request);
        // Leaving empties and closes the room, which frees the account's single room allowance for
        // the next creation.
        friendHost.Send(new LeaveRoomMessage());
        friendHost.Send(Rooms.JoinOrCreate(pf: 1));
        friendHost.Last<RoomJoinedMessage>();
        // Shares the friend host's account, which already has a room. No room has pf 2, so this
        // must create one and runs into the account limit.
        var creator = harness.Connect("C", account: "account-F");
        creator.Send(Rooms.JoinOrCreate(pf: 2));
        creator.LastError(NetErrorCode.TooManyRooms);
    }

    [Fact]
    public void A_rematch_invitation_reaches_the_invitee_once_and_its_answer_reaches_the_inviter()
    {
        var harness = new CoreHarness();
        var ann = harness.Connect("Ann", userId: "ann");
        ann.Send(Rooms.CreateRoom(pf: 1));
        string room = ann.Last<RoomJoinedMessage>().RoomName;
        var bo = harness.Connect("Bo", userId: "bo");

        // User ids match regardless of case: "BO" reaches bo, and the answer to "Ann" reaches ann.
        // The messages delivered carry the sender's own id as it connected.
        ann.Send(new RematchInviteMessage("BO", room));
        Assert.Equal(new RematchInvitedMessage("ann", "Ann", room), bo.Last<RematchInvitedMessage>());
        bo.Send(new RematchAnswerMessage("Ann", false));
        Assert.Equal(new RematchAnsweredMessage("bo", false), ann.Last<RematchAnsweredMessage>());
        // The first answer used up the invitation, so a second one is refused and not passed on to
        // the inviter.
        bo.Send(new RematchAnswerMessage("ann", true));
        Assert.Equal(MessageType.RematchAnswer, bo.LastError(NetErrorCode.InvalidArgument).Request);
        Assert.Single(ann.All<RematchAnsweredMessage>());
    }

    [Fact]
    public void Rematch_invitations_to_nobody_or_to_another_room_and_answers_to_no_invitation_are_refused()
    {
        var harness = new CoreHarness();
        var ann = harness.Connect("Ann", userId: "ann");
        ann.Send(Rooms.CreateRoom(pf: 1));
        string room = ann.Last<RoomJoinedMessage>().RoomName;
        var idle = harness.Connect("Idle", userId: "idle");
        var anonymous = harness.Connect("Anon");
        // Puts the anonymous player in a real room, so that its missing user id is all that is
        // wrong with its invitation.
        anonymous.Send(Rooms.CreateRoom(pf: 1));

        // Inviting yourself gives the same error as inviting someone who is not there. The last
        // case answers an invitation that was never delivered, since the earlier ones were all
        // refused.
        var cases = new (TestClient From, NetMessage Request, NetErrorCode Expected)[]
        {
            (ann, new RematchInviteMessage("nobody", room), NetErrorCode.NotConnected),
            (ann, new RematchInviteMessage("ann", room), NetErrorCode.NotConnected),
            (ann, new RematchInviteMessage("idle", "another-room"), NetErrorCode.NotInRoom),
            (anonymous, new RematchInviteMessage("idle", anonymous.Last<RoomJoinedMessage>().RoomName), NetErrorCode.InvalidArgument),
            (idle, new RematchAnswerMessage("ann", true), NetErrorCode.InvalidArgument),
        };
        foreach (var (from, request, expected) in cases)
        {
            from.Send(request);
            Assert.Equal((request.Type, expected), (from.Last<ErrorMessage>().Request, from.Last<ErrorMessage>().Code));
        }
        // A refused invitation must not reach the invitee either.
        Assert.Empty(idle.All<RematchInvitedMessage>());
    }

    [Fact]
    public void Rooms_by_name_report_missing_full_taken_and_double_entry()
    {
        var harness = new CoreHarness(new RoomCoreOptions { MaxPlayersPerRoom = 4 });
        var c = harness.Connect("C");
        c.Send(new JoinRoomMessage("nope"));
        c.LastError(NetErrorCode.RoomNotFound);
        c.Send(Rooms.CreateRoom(0, name: "named"));
        Assert.Equal("named", c.Last<RoomJoinedMessage>().RoomName);
        // A player can be in one room at a time, so a member's search is refused before any
        // matching.
        c.Send(Rooms.JoinRandom());
        c.LastError(NetErrorCode.AlreadyInRoom);

        var d = harness.Connect("D");
        d.Send(Rooms.CreateRoom(0, name: "named"));
        d.LastError(NetErrorCode.RoomNameTaken);
        // Five seats exceed the configured maximum of four. After both refusals the client is
        // still outside any room, so the join below can succeed.
        d.Send(Rooms.CreateRoom(0, maxPlayers: 5));
        d.LastError(NetErrorCode.InvalidRoomOptions);
        d.Send(new JoinRoomMessage("named"));
        d.Last<RoomJoinedMessage>();
        var e = harness.Connect("E");
        // The room has two seats, now held by C and D.
        e.Send(new JoinRoomMessage("named"));
        e.LastError(NetErrorCode.RoomFull);
    }

    [Fact]
    public void Master_passes_to_the_lowest_remaining_actor_and_an_empty_room_closes()
    {
        var harness = new CoreHarness();
        var a = harness.Connect("A");
        a.Send(Rooms.CreateRoom(0, maxPlayers: 4, name: "r"));
        var b = harness.Connect("B");
        var c = harness.Connect("C");
        var d = harness.Connect("D");
        foreach (var x in new[] { b, c, d })
        {
            x.Send(new JoinRoomMessage("r"));
        }
        // The third actor leaves; the message carries the departed actor and then the current
        // master, which is still 1.
        c.Send(new LeaveRoomMessage());
        c.Last<RoomLeftMessage>();
        Assert.Equal(new PlayerLeftMessage(3, 1), d.Last<PlayerLeftMessage>());

        // A lost connection counts as leaving. The master goes, and actor 2, the lowest one left,
        // takes over.
        harness.Core.Disconnected(a.Id);
        Assert.Equal(new PlayerLeftMessage(1, 2), d.Last<PlayerLeftMessage>());
        Assert.Equal(new PlayerLeftMessage(1, 2), b.Last<PlayerLeftMessage>());

        var e = harness.Connect("E");
        e.Send(new JoinRoomMessage("r"));
        var joined = e.Last<RoomJoinedMessage>();
        // Numbers of departed actors are not reused: the fifth entrant is 5, although 1 and 3 are
        // free.
        Assert.Equal((5, 2), (joined.ActorNumber, joined.MasterActorNumber));
        Assert.Equal([2, 4, 5], joined.Players.Select(p => p.ActorNumber));

        foreach (var x in new[] { b, d, e })
        {
            x.Send(new LeaveRoomMessage());
        }
        Assert.Equal(0, harness.Core.RoomCount);
        // This client left the room earlier but is still connected, so it gets an error.
        c.Send(new LeaveRoomMessage());
        c.LastError(NetErrorCode.NotInRoom);
    }

    [Fact]
    public void Late_joiners_get_buffered_creations_and_calls_in_order_but_not_unbuffered_or_cleaned_ones()
    {
        var harness = new CoreHarness(new RoomCoreOptions { MaxPlayersPerRoom = 4 });
        var a = harness.Connect("A");
        a.Send(Rooms.CreateRoom(0, maxPlayers: 4, name: "r"));
        var b = harness.Connect("B");
        b.Send(new JoinRoomMessage("r"));

        // Of all that follows, only the creation of 1001 and its first call should be replayed.
        // RpcFire is not buffered, and destroying 1002 removes its creation and its call.
        a.Send(Rooms.Create(1001, "LeftTower"));
        a.Send(Rooms.Call(1001, "OtherPlayerWinsCount", RpcTarget.Others, buffered: true, NetValue.From(51)));
        a.Send(Rooms.Call(1001, "RpcFire", RpcTarget.All, buffered: false, NetValue.From(1f)));
        a.Send(Rooms.Create(1002, "HealthBox"));
        a.Send(Rooms.Call(1002, "Spin", RpcTarget.All, buffered: true));
        a.Send(new DestroyObjectMessage(1002));
        b.Send(Rooms.Create(2001, "RightTower"));
        // This call concerns an object of a, yet it goes when b leaves: buffered calls are tied to
        // their sender as well as to their object. The same holds for the call to scene object 7.
        b.Send(Rooms.Call(1001, "Hello", RpcTarget.Others, buffered: true));
        b.Send(Rooms.Call(7, "LoadMainScene", RpcTarget.All, buffered: true));
        b.Send(new LeaveRoomMessage());

        var late = harness.Connect("Late");
        late.Send(new JoinRoomMessage("r"));
        // Skips the welcome; the replay follows the join message, in the order in which the events
        // were sent.
        var replay = late.Received.SkipWhile(m => m is not RoomJoinedMessage).ToList();
        Assert.IsType<RoomJoinedMessage>(replay[0]);
        Assert.Equal(new ObjectCreatedMessage(1, 1001, "LeftTower", new(1, 2), 0f, harness.Clock.NowMs), replay[1]);
        var call = Assert.IsType<RemoteCallEventMessage>(replay[2]);
        Assert.Equal((1, 1001, "OtherPlayerWinsCount", 51), (call.SenderActorNumber, call.ViewId, call.Method, call.Arguments[0].AsInt()));
        // The join message, one creation and one call, with nothing after them.
        Assert.Equal(3, replay.Count);
    }

    [Fact]
    public void Calls_to_all_include_the_sender_calls_to_others_do_not()
    {
        var harness = new CoreHarness();
        var (a, b) = harness.Pair();
        a.Send(Rooms.Create(1001));
        a.Send(Rooms.Call(1001, "RpcFire", RpcTarget.All, false, NetValue.From(30f), NetValue.From(1f), NetValue.From(2f), NetValue.From(false)));
        Assert.Equal("RpcFire", a.Last<RemoteCallEventMessage>().Method);
        var atB = b.Last<RemoteCallEventMessage>();
        Assert.Equal((1, 1001, 4), (atB.SenderActorNumber, atB.ViewId, atB.Arguments.Count));
        Assert.Equal(NetValue.From(30f), atB.Arguments[0]);

        // Removes the earlier copy of RpcFire, so an empty list proves that this call did not come
        // back to its sender.
        a.Received.Clear();
        a.Send(Rooms.Call(1001, "RpcTriggerEnter2D", RpcTarget.Others));
        Assert.Empty(a.Received);
        Assert.Equal("RpcTriggerEnter2D", b.Last<RemoteCallEventMessage>().Method);
        // The creation must arrive before any call that refers to the object.
        Assert.IsType<ObjectCreatedMessage>(b.Received[0]);
    }

    [Fact]
    public void Calls_to_an_object_that_is_gone_are_refused_scene_objects_always_exist()
    {
        var harness = new CoreHarness();
        var (a, b) = harness.Pair();
        a.Send(Rooms.Create(1001));
        a.Send(new DestroyObjectMessage(1001));
        Assert.Equal(1001, b.Last<ObjectDestroyedMessage>().ViewId);
        b.Received.Clear();

        b.Send(Rooms.Call(1001, "RpcFire"));
        b.LastError(NetErrorCode.ObjectNotFound);
        // The refusal goes to the caller alone; the other player sees no call.
        Assert.DoesNotContain(a.Received, m => m is RemoteCallEventMessage);

        // View id 1 was never created, yet the call goes through: low ids stand for objects of the
        // scene and need no creation message.
        b.Send(Rooms.Call(1, "LoadMainScene"));
        Assert.Equal("LoadMainScene", a.Last<RemoteCallEventMessage>().Method);
    }

    [Fact]
    public void State_records_are_relayed_from_the_owner_only_with_a_sane_stamp()
    {
        var harness = new CoreHarness(new RoomCoreOptions { StateStampWindowMs = 1000 });
        var (a, b) = harness.Pair();
        a.Send(Rooms.Create(1001));
        long now = harness.Clock.NowMs;

        // Within the window of 1000 ms, a past stamp is kept: 99,960 at a server time of 100,000.
        a.Send(new StateRecordMessage(1001, now - 40, [1, 2, 3]));
        var state = b.Last<StateEventMessage>();
        Assert.Equal((1, 1001, now - 40), (state.SenderActorNumber, state.ViewId, state.SentServerTimeMs));
        Assert.Equal([1, 2, 3], state.Payload);
        Assert.DoesNotContain(a.Received, m => m is StateEventMessage);

        // A stamp in the future becomes the server's time, even when it is less than the window
        // away.
        a.Send(new StateRecordMessage(1001, now + 500, [4]));
        Assert.Equal(now, b.Last<StateEventMessage>().SentServerTimeMs);
        // Five seconds back is outside the window, so this stamp is replaced by the server's time
        // too; the record itself is still relayed.
        a.Send(new StateRecordMessage(1001, now - 5000, [5]));
        Assert.Equal(now, b.Last<StateEventMessage>().SentServerTimeMs);

        // Remembered so that the final check can prove that none of the refused records reached a.
        int relayed = a.Received.Count;
        b.Send(new StateRecordMessage(1001, now, [6]));
        b.LastError(NetErrorCode.NotOwner);
        b.Send(new StateRecordMessage(1999, now, [6]));
        b.LastError(NetErrorCode.ObjectNotFound);
        // For scene objects the master counts as the owner: actor 2 is refused, and actor 1, who
        // created the room, is relayed.
        b.Send(new StateRecordMessage(5, now, [6]));
        b.LastError(NetErrorCode.NotOwner);
        a.Send(new StateRecordMessage(5, now, [7]));
        Assert.Equal(5, b.Last<StateEventMessage>().ViewId);
        Assert.Equal(relayed, a.Received.Count);
    }

    [Fact]
    public void Only_the_owner_destroys_and_view_ids_must_come_from_the_creators_block()
    {
        var harness = new CoreHarness();
        var (a, b) = harness.Pair();
        a.Send(Rooms.Create(1001));
        b.Send(new DestroyObjectMessage(1001));
        b.LastError(NetErrorCode.NotOwner);
        Assert.DoesNotContain(a.Received, m => m is ObjectDestroyedMessage);
        // The call succeeds, which shows that the refused destruction left the object in place.
        b.Send(Rooms.Call(1001, "StillThere"));
        Assert.Equal("StillThere", a.Last<RemoteCallEventMessage>().Method);

        // Actor 2 takes ids such as 2001. An id from actor 1's block, the bare 2000 and a scene id
        // are all refused.
        b.Send(Rooms.Create(1005));
        b.LastError(NetErrorCode.ViewIdNotAllowed);
        b.Send(Rooms.Create(2000));
        b.LastError(NetErrorCode.ViewIdNotAllowed);
        b.Send(Rooms.Create(5));
        b.LastError(NetErrorCode.ViewIdNotAllowed);
        // The id is from the right block but belongs to a living object.
        a.Send(Rooms.Create(1001));
        a.LastError(NetErrorCode.ViewIdInUse);
        // A template name of just spaces is not accepted.
        b.Send(Rooms.Create(2001, " "));
        b.LastError(NetErrorCode.InvalidArgument);
        b.Send(new DestroyObjectMessage(2999));
        b.LastError(NetErrorCode.ObjectNotFound);
    }

    [Fact]
    public void A_departing_owner_leaves_no_objects_behind_and_the_rest_hear_of_it_in_order()
    {
        var harness = new CoreHarness();
        var (a, b) = harness.Pair();
        a.Send(Rooms.Create(1001));
        a.Send(Rooms.Create(1002));
        b.Send(Rooms.Create(2001));
        b.Received.Clear();

        harness.Core.Disconnected(a.Id);
        // Objects go first, in order of creation, and the departure comes last, so clients drop
        // the objects while the owner is still known to them.
        Assert.Equal<NetMessage>([new ObjectDestroyedMessage(1001), new ObjectDestroyedMessage(1002), new PlayerLeftMessage(1, 2)], b.Received);

        b.Send(Rooms.Call(1001, "RpcFire"));
        b.LastError(NetErrorCode.ObjectNotFound);
        var c = harness.Connect("C");
        c.Send(Rooms.JoinRandom());
        // The newcomer takes the freed seat and is sent b's object, but nothing of the departed
        // owner's.
        var replay = c.Received.SkipWhile(m => m is not RoomJoinedMessage).Skip(1).ToList();
        Assert.Equal(2001, Assert.IsType<ObjectCreatedMessage>(Assert.Single(replay)).ViewId);
    }

    [Theory]
    [InlineData(MessageType.RemoteCall)]
    [InlineData(MessageType.StateRecord)]
    [InlineData(MessageType.CreateObject)]
    [InlineData(MessageType.DestroyObject)]
    public void A_sender_outside_any_room_gets_not_in_room(MessageType type)
    {
        var harness = new CoreHarness();
        // A populated room lets the last check notice a message that leaks into it.
        var (a, _) = harness.Pair();
        var lone = harness.Connect("Lone");
        NetMessage message = type switch
        {
            MessageType.RemoteCall => Rooms.Call(1, "LoadMainScene"),
            MessageType.StateRecord => new StateRecordMessage(1001, 0, [1]),
            MessageType.CreateObject => Rooms.Create(1001),
            _ => new DestroyObjectMessage(1001),
        };
        lone.Send(message);
        // Object 1001 does not exist either, so this also fixes the order of checks: membership
        // comes before the object lookup.
        Assert.Equal(type, lone.LastError(NetErrorCode.NotInRoom).Request);
        Assert.Empty(a.Received);
    }

    [Fact]
    public void A_user_id_is_held_by_one_connection_a_newer_one_of_the_same_account_replaces_it()
    {
        var harness = new CoreHarness();
        var old = harness.Connect("Anna", "anna", account: "acc-1");
        old.Send(Rooms.CreateRoom(1, name: "friends"));
        var guest = harness.Connect("Bo", "bo", account: "acc-2");
        guest.Send(new JoinRoomMessage("friends"));

        // Differs just in case and comes from another account, so it counts as the same id and is
        // refused. The existing connection is left alone.
        var impostor = harness.Connect("Anna", "ANNA", account: "acc-2");
        Assert.Equal(NetErrorCode.NameReserved, impostor.Refusal?.Code);
        Assert.Contains("ANNA", impostor.Refusal!.Reason);
        Assert.Null(old.Refusal);

        // The same account may take over its id: the older connection is closed, and its room sees
        // it leave.
        var fresh = harness.Connect("Anna", "anna", account: "acc-1");
        Assert.Equal(NetErrorCode.ReplacedByNewerConnection, old.Refusal?.Code);
        Assert.Null(fresh.Refusal);
        Assert.Equal(new PlayerLeftMessage(1, 2), guest.Last<PlayerLeftMessage>());
        // Messages from a replaced connection are ignored, without even an error reply.
        old.Send(Rooms.JoinRandom());
        Assert.DoesNotContain(old.Received, m => m is ErrorMessage);

        guest.Send(new FindFriendsMessage(["Anna", "bo", "carl"]));
        // Ids come back spelled as they were asked for. The new connection is online but in no
        // room, since a replacement does not inherit the old one's seat.
        Assert.Equal([new FriendInfo("Anna", true, ""), new FriendInfo("bo", true, "friends"), new FriendInfo("carl", false, "")], guest.Last<FriendListMessage>().Friends);

        // The id stays bound to its account after the last connection closes, so acc-2 is still
        // refused while acc-1 can return.
        harness.Core.Disconnected(fresh.Id);
        Assert.Equal(NetErrorCode.NameReserved, harness.Connect("Anna", "anna", account: "acc-2").Refusal?.Code);
        Assert.Null(harness.Connect("Anna", "Anna", account: "acc-1").Refusal);
    }

    [Fact]
    public void An_account_holds_a_bounded_number_of_connections_and_rooms_and_the_server_a_bounded_number_of_rooms()
    {
        var harness = new CoreHarness(new RoomCoreOptions { MaxConnectionsPerAccount = 3, MaxRoomsPerAccount = 2, MaxRooms = 3 });
        var own = Enumerable.Range(0, 3).Select(i => harness.Connect("Flood" + i, account: "acc-flood")).ToList();
        Assert.All(own, c => Assert.Null(c.Refusal));
        Assert.Equal(NetErrorCode.TooManyConnections, harness.Connect("Flood3", account: "acc-flood").Refusal?.Code);

        own[0].Send(Rooms.CreateRoom(1));
        own[1].Send(Rooms.CreateRoom(1));
        // The server has two of its three rooms at this point, so the limit that refuses this one
        // is the account's.
        own[2].Send(Rooms.CreateRoom(1));
        own[2].LastError(NetErrorCode.TooManyRooms);
        var other = harness.Connect("Other", account: "acc-other");
        other.Send(Rooms.CreateRoom(1));
        Assert.NotNull(other.Last<RoomJoinedMessage>());
        var late = harness.Connect("Late", account: "acc-late");
        // This account has no rooms; now the server's total of three is what refuses it. Both
        // limits give the same error code.
        late.Send(Rooms.CreateRoom(1));
        late.LastError(NetErrorCode.TooManyRooms);

        // The creator was alone, so leaving closes the room and frees a place on the server.
        own[0].Send(new LeaveRoomMessage());
        late.Send(Rooms.CreateRoom(1));
        Assert.NotNull(late.Last<RoomJoinedMessage>());
        // Disconnecting frees both a connection and a room: Flood4 becomes the account's third
        // connection, and the rooms of Other and Late remain.
        harness.Core.Disconnected(own[1].Id);
        Assert.Null(harness.Connect("Flood4", account: "acc-flood").Refusal);
        Assert.Equal(2, harness.Core.RoomCount);
    }

    [Fact]
    public void A_newer_connection_replacing_its_own_user_id_does_not_count_against_the_cap()
    {
        // With a cap of one, the second connection fits only if the one it replaces is left out of
        // the count.
        var harness = new CoreHarness(new RoomCoreOptions { MaxConnectionsPerAccount = 1 });
        var first = harness.Connect("Anna", "anna", account: "acc-1");
        var second = harness.Connect("Anna", "anna", account: "acc-1");
        Assert.Equal(NetErrorCode.ReplacedByNewerConnection, first.Refusal?.Code);
        Assert.Null(second.Refusal);
        // Without a user id there is nothing to replace, so the cap applies.
        Assert.Equal(NetErrorCode.TooManyConnections, harness.Connect("Anna", account: "acc-1").Refusal?.Code);
    }

    [Fact]
    public void Excess_messages_are_dropped_with_one_error_per_second_and_a_flood_disconnects_without_touching_other_rooms()
    {
        var harness = new CoreHarness(new RoomCoreOptions { MessagesPerSecond = 10, ViolationLimit = 20 });
        var (a, b) = harness.Pair();
        var (c, d) = harness.Pair();
        a.Send(Rooms.Create(1001));
        c.Send(Rooms.Create(1001));
        // Starts a new second, so that the creations above do not use up part of the ten messages
        // allowed.
        harness.Clock.NowMs += 1000;

        for (int i = 0; i < 15; i++)
        {
            a.Send(new StateRecordMessage(1001, 0, [1]));
        }
        // Ten of the 15 are relayed and five are dropped, with a single error for all five.
        Assert.Equal(10, b.All<StateEventMessage>().Count);
        Assert.Single(a.All<ErrorMessage>(), e => e.Code == NetErrorCode.RateLimited);
        Assert.Null(a.Refusal);

        // Twenty more in the same second bring the dropped messages to 25, past the limit of 20,
        // so the client is disconnected.
        for (int i = 0; i < 20; i++)
        {
            a.Send(new PingMessage(i));
        }
        Assert.Equal(NetErrorCode.TooManyViolations, a.Refusal?.Code);
        Assert.Equal(new PlayerLeftMessage(1, 2), b.Last<PlayerLeftMessage>());

        harness.Clock.NowMs += 1000;
        // The second pair also uses view id 1001, yet its room still works: ids and penalties do
        // not cross between rooms.
        c.Send(new StateRecordMessage(1001, 0, [9]));
        Assert.Equal([9], d.Last<StateEventMessage>().Payload);
        Assert.Equal(3, harness.Core.ConnectionCount);
    }

    [Fact]
    public void Malformed_messages_get_an_error_and_the_connection_keeps_working()
    {
        var harness = new CoreHarness();
        var (a, b) = harness.Pair();
        // Each bad input gives its own error. For the cut-off remote call the type was readable,
        // so the error also names the request.
        a.SendRaw([]);
        a.LastError(NetErrorCode.Truncated);
        a.SendRaw([200, 1]);
        a.LastError(NetErrorCode.UnknownMessage);
        a.SendRaw([(byte)MessageType.RemoteCall, 1, 0]);
        Assert.Equal(MessageType.RemoteCall, a.LastError(NetErrorCode.Truncated).Request);
        a.SendRaw([(byte)MessageType.StateRecord, .. new byte[2000]]);
        a.LastError(NetErrorCode.Oversized);
        // A well-formed connect request is refused once the client is connected, as if its type
        // were unknown.
        a.Send(new ConnectRequestMessage("1", "A", "", "t"));
        a.LastError(NetErrorCode.UnknownMessage);

        // After five bad messages the connection can still call, and the other player has seen
        // none of the errors.
        a.Send(Rooms.Call(1, "LoadMainScene"));
        Assert.Equal("LoadMainScene", b.Last<RemoteCallEventMessage>().Method);
        Assert.Empty(b.All<ErrorMessage>());
    }

    [Fact]
    public void Ping_is_answered_with_server_time_on_the_unreliable_channel()
    {
        var harness = new CoreHarness();
        var a = harness.Connect("A");
        a.Send(new PingMessage(1234));
        // The reply echoes the client's number beside the server's time. The harness checks the
        // channel as the message arrives.
        Assert.Equal(new PongMessage(1234, harness.Clock.NowMs), a.Last<PongMessage>());
    }

    [Fact]
    public void Buffer_is_bounded_per_room()
    {
        // Creations count as well: the object and call "One" fill the two places.
        var harness = new CoreHarness(new RoomCoreOptions { MaxBufferedEventsPerRoom = 2 });
        var (a, b) = harness.Pair();
        a.Send(Rooms.Create(1001));
        a.Send(Rooms.Call(1001, "One", RpcTarget.Others, buffered: true));
        a.Send(Rooms.Call(1001, "Two", RpcTarget.Others, buffered: true));
        a.LastError(NetErrorCode.BufferFull);
        a.Send(Rooms.Create(1002));
        a.LastError(NetErrorCode.BufferFull);
        // A buffered call that does not fit is not delivered to those present either, so they and
        // later joiners do not end up with different histories.
        Assert.Equal(["One"], b.All<RemoteCallEventMessage>().Select(m => m.Method));
    }

    [Fact]
    public void Buffer_is_bounded_in_bytes_and_space_returns_when_its_events_go()
    {
        var harness = new CoreHarness(new RoomCoreOptions { MaxBufferedBytesPerRoom = 600 });
        var (a, b) = harness.Pair();
        a.Send(Rooms.Create(1001));
        var big = new string('x', 100);
        int sent = 0;
        // Sends buffered calls with names just over 100 characters until the 600 bytes run out.
        // The count includes the refused call, and the assertion inside ends the loop if the bound
        // never applies.
        while (!a.Received.OfType<ErrorMessage>().Any(e => e.Code == NetErrorCode.BufferFull))
        {
            a.Send(Rooms.Call(1001, big + sent++, RpcTarget.Others, buffered: true));
            Assert.True(sent < 10, "the byte bound never applied");
        }
        Assert.InRange(sent, 3, 6);
        // Destroying the object drops its creation and its calls from the buffer, so an equally
        // large call fits again.
        a.Send(new DestroyObjectMessage(1001));
        a.Received.Clear();
        a.Send(Rooms.Create(1002));
        a.Send(Rooms.Call(1002, big, RpcTarget.Others, buffered: true));
        Assert.DoesNotContain(a.Received, m => m is ErrorMessage);
    }

    [Fact]
    public void The_relay_path_allocates_nothing_per_message()
    {
        // The harness decodes and stores each message, which would allocate, so a transport that
        // just counts takes its place. The high message rate keeps the limiter from dropping
        // anything.
        var transport = new CountingTransport();
        var clock = new ManualClock();
        var core = new RoomCore(new RoomCoreOptions { MessagesPerSecond = 1_000_000 }, transport, clock);
        core.Connect(1, new ConnectRequestMessage("1", "A", "", "t"), "a");
        core.Connect(2, new ConnectRequestMessage("1", "B", "", "t"), "b");
        core.Receive(1, NetCodec.ToBytes(Rooms.CreateRoom(0, name: "r")));
        core.Receive(2, NetCodec.ToBytes(new JoinRoomMessage("r")));
        core.Receive(1, NetCodec.ToBytes(Rooms.Create(1001)));
        byte[] state = NetCodec.ToBytes(new StateRecordMessage(1001, clock.NowMs, new byte[28]));
        byte[] call = NetCodec.ToBytes(Rooms.Call(1001, "RpcFire", RpcTarget.All, false, NetValue.From(1f), NetValue.From(2f), NetValue.From(3f), NetValue.From(true)));
        // Warms up the path, so that first-time compilation and buffer growth fall outside the
        // measurement.
        for (int i = 0; i < 100; i++)
        {
            core.Receive(1, state);
            core.Receive(1, call);
        }
        transport.Sent = 0;

        // Counts the allocations of this thread, which is the one that calls the core.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10_000; i++)
        {
            // One millisecond per round makes the run span ten seconds of server time, so the turn
            // of each rate-limit second is measured too.
            clock.NowMs++;
            core.Receive(1, state);
            core.Receive(1, call);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Each round sends three messages: the state to the other player, and the call to both.
        Assert.Equal(30_000, transport.Sent);
        Assert.Equal(0, allocated);
    }

    private sealed class CountingTransport : IRoomTransport
    {
        public int Sent { get; set; }

        public void Send(int connectionId, ReadOnlySpan<byte> message, NetChannel channel) => Sent++;

        /// <summary>
        /// A disconnect would mean that the core dropped a client during the run, which would spoil
        /// the count, so it fails at once.
        /// </summary>
        public void Disconnect(int connectionId, ReadOnlySpan<byte> reason) => throw new InvalidOperationException("unexpected disconnect");
    }
}
