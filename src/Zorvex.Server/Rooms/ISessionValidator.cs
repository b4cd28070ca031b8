namespace Zorvex.Server.Rooms;

/// <summary>Checks the session token a client puts in its room connection request.</summary>
public interface ISessionValidator
{
    /// <summary>True when <paramref name="token"/> is a valid, unexpired session; <paramref name="playerId"/> is its account.</summary>
    bool TryValidate(string token, out string playerId);
}
