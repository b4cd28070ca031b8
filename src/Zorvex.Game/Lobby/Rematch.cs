using Zorvex.Engine;
using Zorvex.Game.Arena;
using Zorvex.Game.Platform;
using Zorvex.Game.Screens;

namespace Zorvex.Game;

/// <summary>
/// The lobby's rematch after a decided match. For 30 s the menu offers "Rematch": after a bot match it starts another
/// at the same difficulty; after an online match it hosts a friend room and invites the last opponent, whose lobby
/// listens on the room service meanwhile and shows "NAME wants a rematch" with Accept and Decline. Accepted, both
/// are in one room and start as friends do; declined, unanswered for 30 s or not reachable, the inviter is told and
/// goes back to the menu. Two players who invite each other at once meet in the room of the one whose name sorts first.
/// </summary>
public sealed class Rematch : Behaviour
{
    public const float OfferSeconds = 30f;
    public const float AnswerSeconds = 30f;

    /// <summary>An invitation that finds the opponent not yet online (their lobby still connecting) is sent again this long.</summary>
    public const float ReachSeconds = 5f;

    public const string WantsRematch = " wants a rematch";
    public const string Declined = " declined the rematch";
    public const string NoAnswer = " did not answer";
    public const string Gone = " is gone";

    private const int NotConnected = 17;

    public Entity rematchPanel = null!;
    public Label? rematchText;
    public Template invitation = null!;
    public Entity controlPanel = null!;
    public Entity roomPanel = null!;
    public Label statusText = null!;
    public Template alertMessage = null!;

    private PlatformServices services = null!;
    private IRoomService rooms = null!;
    private RematchState state = null!;
    private Step step;
    private double offerEndsAt;
    private bool offered;
    private double answerEndsAt;
    private double reachEndsAt;
    private double? inviteAgainAt;
    private Entity? invitationCard;
    private string invitedBy = "";
    private string invitedRoom = "";
    private double invitationEndsAt;
    private (string UserId, string Room)? acceptAfterLeaving;
    private bool roomAsked;
    private bool ownConnection;

    private enum Step
    {
        None,
        Hosting,
        Waiting,
        Joining,
    }

    /// <summary>True while this lobby is connected only to hear an invitation; a random connection does not join a room then.</summary>
    public bool Listening { get; private set; }

    /// <summary>True while the Rematch offer stands.</summary>
    public bool Offered => offered;

    /// <summary>The invitation card, while one is shown.</summary>
    public Entity? InvitationCard => invitationCard is { IsDestroyed: false } card ? card : null;

    private Lobby? TheLobby => Screen.FindSingle<Lobby>();

    private bool Online => state.OpponentUserId is not null;

    protected override void OnCreated()
    {
        services = PlatformServices.Of(App);
        rooms = services.Rooms;
        state = App.Get<RematchState>();
        rematchPanel.Enabled = false;
        rooms.Disconnected += OnDisconnected;
        rooms.JoinedRoom += OnJoinedRoom;
        rooms.LeftRoom += OnLeftRoom;
        rooms.JoinRoomFailed += OnJoinRoomFailed;
        rooms.CreateRoomFailed += OnCreateRoomFailed;
        rooms.RematchInvited += OnInvited;
        rooms.RematchAnswered += OnAnswered;
        rooms.RematchInviteFailed += OnInviteFailed;
        if (!state.Offered)
            return;
        state.Offered = false;
        offered = true;
        offerEndsAt = Time.RealTime + OfferSeconds;
        if (rematchText is not null)
            rematchText.Text = Online ? "Against " + state.OpponentName : "Against the bot (" + state.BotDifficulty + ")";
        if (Online)
            StartRoutine(Listen());
    }

    protected override void OnDestroyed()
    {
        rooms.Disconnected -= OnDisconnected;
        rooms.JoinedRoom -= OnJoinedRoom;
        rooms.LeftRoom -= OnLeftRoom;
        rooms.JoinRoomFailed -= OnJoinRoomFailed;
        rooms.CreateRoomFailed -= OnCreateRoomFailed;
        rooms.RematchInvited -= OnInvited;
        rooms.RematchAnswered -= OnAnswered;
        rooms.RematchInviteFailed -= OnInviteFailed;
        // A connection made only to hear an invitation does not outlive the lobby (a bot match leaves the service alone).
        if (Listening && !rooms.InRoom)
            rooms.Disconnect();
    }

    /// <summary>Once the match's own connection has ended, connects under the player's name to hear an invitation.</summary>
    private IEnumerator<Wait> Listen()
    {
        while (rooms.IsConnected)
            yield return Wait.NextFrame;
        if (!offered || step != Step.None || TheLobby is not { disconnecting: false } lobby || !controlPanel.IsLive)
            yield break;
        try
        {
            Listening = true;
            rooms.Connect(lobby.gameVersion, rooms.PlayerName);
            ownConnection = true;
        }
        catch (InvalidOperationException e)
        {
            Listening = false;
            services.Log.Warning("The rematch cannot hear invitations: " + e.Message);
        }
    }

    protected override void OnFrame()
    {
        double now = Time.RealTime;
        if (offered && step == Step.None && now >= offerEndsAt && InvitationCard is null)
            EndOffer();
        bool showCard = offered && step == Step.None && controlPanel.IsLive && InvitationCard is null;
        if (rematchPanel.Enabled != showCard)
            rematchPanel.Enabled = showCard;
        if (InvitationCard is not null && now >= invitationEndsAt)
            DeclineOnClick();
        if (step == Step.Waiting && inviteAgainAt is { } again && now >= again)
        {
            inviteAgainAt = null;
            rooms.InviteToRematch(state.OpponentUserId!);
        }
        if (step is Step.Hosting or Step.Waiting && now >= answerEndsAt)
            GiveUp(state.OpponentName + NoAnswer);
    }

    /// <summary>The Rematch button.</summary>
    public void RematchOnClick()
    {
        if (!offered || step != Step.None || TheLobby is not { } lobby)
            return;
        if (!Online)
        {
            offered = false;
            lobby.StartGameInOfflineMode();
            if (!Lobby.botMode)
                return;
            state.StartAt = state.BotDifficulty;
            lobby.StartGameOnClick();
            return;
        }
        step = Step.Hosting;
        answerEndsAt = Time.RealTime + AnswerSeconds;
        EnterRoomPanel();
        StartRoutine(Host());
    }

    /// <summary>Once connected: a friend room, into which the opponent is invited when it has been entered.</summary>
    private IEnumerator<Wait> Host()
    {
        roomAsked = false;
        while (step == Step.Hosting && !(ownConnection && rooms.RegionCode is not null))
        {
            // Back from the room panel before the room exists ends the rematch.
            if (!roomPanel.IsLive)
            {
                step = Step.None;
                offered = false;
                yield break;
            }
            // The match's own connection may still be closing; a new one is made once it has.
            if (!rooms.IsConnected && TheLobby is { disconnecting: false })
                ConnectForRematch();
            yield return Wait.NextFrame;
        }
        if (step != Step.Hosting || Screen.FindSingle<PlayWithFriend>() is not { } friends)
            yield break;
        roomAsked = true;
        rooms.CreateRoom(null, friends.roomOptions);
    }

    public void AcceptOnClick()
    {
        if (InvitationCard is not { } card)
            return;
        Screen.Destroy(card);
        invitationCard = null;
        rooms.AnswerRematch(invitedBy, true);
        Join(invitedRoom);
    }

    public void DeclineOnClick()
    {
        if (InvitationCard is not { } card)
            return;
        Screen.Destroy(card);
        invitationCard = null;
        rooms.AnswerRematch(invitedBy, false);
    }

    private void Join(string roomName)
    {
        offered = false;
        step = Step.Joining;
        EnterRoomPanel();
        rooms.JoinRoom(roomName);
    }

    private void EnterRoomPanel()
    {
        Lobby.playWithFriend = true;
        Lobby.botMode = false;
        Listening = false;
        TheLobby?.ShowRoomPanelWaiting();
        statusText.Text = Lobby.StatusConnecting;
    }

    private void ConnectForRematch()
    {
        try
        {
            rooms.Connect(TheLobby?.gameVersion ?? "1", rooms.PlayerName);
            ownConnection = true;
        }
        catch (InvalidOperationException e)
        {
            services.Log.Warning("Connecting for the rematch failed: " + e.Message);
        }
    }

    private void OnInvited(string userId, string name, string roomName)
    {
        bool fromOpponent = Online && string.Equals(userId, state.OpponentUserId, StringComparison.Ordinal);
        if (fromOpponent && step is Step.Hosting or Step.Waiting)
        {
            // Both invited each other: the room of the name that sorts first is the one both play in.
            if (string.CompareOrdinal(rooms.PlayerName, userId) < 0)
                return;
            step = Step.None;
            if (!roomAsked)
            {
                rooms.AnswerRematch(userId, true);
                Join(roomName);
                return;
            }
            acceptAfterLeaving = (userId, roomName);
            if (rooms.InRoom)
                rooms.LeaveRoom();
            return;
        }
        if (step != Step.None || rooms.InRoom || !controlPanel.IsLive || InvitationCard is not null)
        {
            rooms.AnswerRematch(userId, false);
            return;
        }
        invitedBy = userId;
        invitedRoom = roomName;
        invitationEndsAt = Time.RealTime + AnswerSeconds;
        invitationCard = Screen.Spawn(invitation, Entity);
        invitationCard.FindInChildren<Label>()?.Text = name + WantsRematch;
    }

    private void OnJoinedRoom()
    {
        if (acceptAfterLeaving is not null)
        {
            rooms.LeaveRoom();
            return;
        }
        if (step == Step.Hosting)
        {
            step = Step.Waiting;
            reachEndsAt = Time.RealTime + ReachSeconds;
            rooms.InviteToRematch(state.OpponentUserId!);
        }
        else if (step == Step.Joining)
        {
            step = Step.None;
        }
    }

    private void OnLeftRoom()
    {
        if (acceptAfterLeaving is not { } accept)
            return;
        acceptAfterLeaving = null;
        rooms.AnswerRematch(accept.UserId, true);
        Join(accept.Room);
    }

    private void OnAnswered(string userId, bool accepted)
    {
        if (step != Step.Waiting || !string.Equals(userId, state.OpponentUserId, StringComparison.Ordinal))
            return;
        if (accepted)
        {
            step = Step.None;
            offered = false;
            return;
        }
        GiveUp(state.OpponentName + Declined);
    }

    private void OnInviteFailed(int code, string message)
    {
        if (step != Step.Waiting)
            return;
        if (code == NotConnected && Time.RealTime < reachEndsAt)
        {
            inviteAgainAt = Time.RealTime + 1;
            return;
        }
        services.Log.Info("The rematch invitation failed: " + message);
        GiveUp(state.OpponentName + Gone);
    }

    private void OnJoinRoomFailed(int code, string message)
    {
        if (step != Step.Joining)
            return;
        step = Step.None;
        services.Log.Info("Joining the rematch room failed: " + message);
        StartRoutine(AlertToast.Show(Screen, alertMessage, Entity, code == RoomErrorCodes.RoomFull ? PlayWithFriend.RoomFull : PlayWithFriend.RoomGone,
            Lobby.AlertSeconds));
        TheLobby?.RoomPanelBackOnClick();
    }

    private void OnCreateRoomFailed(int code, string message)
    {
        if (step == Step.Hosting)
            GiveUp(state.OpponentName + Gone);
    }

    private void OnDisconnected(DisconnectCause cause)
    {
        Listening = false;
        ownConnection = false;
        acceptAfterLeaving = null;
        // A room being hosted waits for the next connection; a room entered is gone with this one.
        if (step is Step.Waiting or Step.Joining)
            step = Step.None;
        if (InvitationCard is { } card)
        {
            Screen.Destroy(card);
            invitationCard = null;
        }
    }

    /// <summary>The inviter is told why there is no rematch and goes back to the menu.</summary>
    private void GiveUp(string why)
    {
        step = Step.None;
        offered = false;
        inviteAgainAt = null;
        StartRoutine(AlertToast.Show(Screen, alertMessage, Entity, why, Lobby.AlertSeconds));
        if (roomPanel.IsLive)
            TheLobby?.RoomPanelBackOnClick();
    }

    private void EndOffer()
    {
        offered = false;
        if (Listening && rooms.IsConnected && !rooms.InRoom)
            rooms.Disconnect();
        Listening = false;
    }
}
