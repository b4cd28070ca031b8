/*
 * Lists three log severities, numbered upward from Debug at 0.
 */
namespace Zorvex.Net.Rooms;

public enum RoomLogLevel
{
    Debug,
    Information,
    Warning,
}
