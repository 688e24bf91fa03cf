namespace Murnavi.Game.Multiplayer;

/// <summary>The private room's state as its host last announced it.</summary>
public enum PrivateGameState
{
    None = 0,
    Waiting = 1,
    Playing = 2,
}

public enum LobbyAvatarState
{
    None = 0,
    Available = 1,
    FilledWithPlayer = 2,
}

/// <summary>Views, texts and helpers of private rooms.</summary>
public static class PrivateRoomKeys
{
    /// <summary>The room-state view of <see cref="PrivateRoomManager"/>.</summary>
    public const int RoomStateView = 3;

    /// <summary>The lobby view of the room screen (its <c>BeginGame</c>).</summary>
    public const int LobbyView = 4;

    public const string LinkScheme = "murnavi";

    public const string RoomNotFoundTitle = "الغرفة غير موجودة";
    public const string RoomNotFoundText = "فضلا تأكد من ادخال رقم الغرفة بشكل صحيح";
    public const string RoomFullTitle = "الغرفة ممتلئة";
    public const string RoomFullText = "لا يوجد مكان في هذه الغرفة";
    public const string RoomPlayingTitle = "اللعبة بدأت";
    public const string RoomPlayingText = "بدأت اللعبة في هذه الغرفة، انتظر حتى تنتهي ثم حاول مجدداً";
    public const string TooManyTitle = "محاولات كثيرة";
    public const string TooManyText = "محاولات كثيرة، حاول بعد دقيقة";
    public const string BadCodeText = "رقم الغرفة خمسة أرقام";
    public const string HostGoneTitle = "غادر المضيف";
    public const string HostGoneText = "غادر المضيف الغرفة";
    public const string ShareIntro = "العب معي 'مورنافي' انضم للغرفة الخاصة كود: \n";

    /// <summary>The invitation link of a room code, on the game's own link scheme.</summary>
    public static string InvitationLink(string code) => LinkScheme + "://join?private_room=" + Uri.EscapeDataString(code);

    /// <summary>Arabic-Indic digits (U+0660–U+0669) become the ASCII digit of the same value; other characters stay.</summary>
    public static string ToAsciiDigits(string code)
    {
        var chars = code.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (chars[i] is >= '\u0660' and <= '\u0669') chars[i] = (char)('0' + (chars[i] - '\u0660'));
            else if (chars[i] is >= '\u06F0' and <= '\u06F9') chars[i] = (char)('0' + (chars[i] - '\u06F0'));
        }
        return new string(chars);
    }

    /// <summary>Five ASCII digits from 10000 to 99999, after the digit conversion and trimming.</summary>
    public static bool IsValidCode(string code) =>
        code.Length == 5 && code.All(char.IsAsciiDigit) && code[0] != '0';
}
