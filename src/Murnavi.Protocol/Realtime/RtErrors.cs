/*
 * Lists the numeric codes, and a few matching texts, that the room service and the game exchange.
 * RealtimeConnection turns five of them, received in a bye message, into their own disconnect
 * causes and reports other non-zero codes as DisconnectByServer.
 */
namespace Murnavi.Protocol.Realtime;

/// <summary>
/// Error and join-failure codes. The room codes in the 32xxx range keep the numbers the game
/// already recognises (a full room is 32765, a missing one 32758).
/// </summary>
public static class RtErrors
{
    /// <summary>
    /// Codes start at 1 because RealtimeConnection reads a bye code of 0 as no goodbye received.
    /// </summary>
    public const int MalformedMessage = 1;
    public const int UnknownMessageType = 2;
    public const int NotAllowedNow = 3;
    public const int InvalidArgument = 4;
    public const int RateLimited = 5;
    public const int FrameTooLarge = 6;
    public const int NotMaster = 7;
    public const int RoomBusy = 8;
    public const int BufferFull = 9;
    public const int TooManyObjects = 10;
    public const int SlowConsumer = 11;
    public const int Replaced = 12;
    public const int ServerTimeout = 13;
    public const int ServerShutdown = 14;
    public const int InvalidApplication = 15;

    public const int InvalidAuthentication = 32767;
    public const int GameIdAlreadyExists = 32766;
    public const int GameFull = 32765;
    public const int GameClosed = 32764;
    public const int ServerFull = 32762;
    public const int GameDoesNotExist = 32758;
    public const int AuthenticationTicketExpired = 32753;
    public const int RejoinNotFound = 32748;
    public const int AlreadyJoined = 32746;

    /// <summary>
    /// Only some codes have a text; each shares its code's name plus "Text", so keep the pairs
    /// together when renaming.
    /// </summary>
    public const string GameFullText = "Game full";
    public const string GameDoesNotExistText = "Game does not exist";
    public const string GameClosedText = "Game closed";
    public const string GameIdAlreadyExistsText = "A game with this name already exists";
    public const string RejoinNotFoundText = "Not an inactive member of this game";
}
