/*
 * Holds the Arabic wording of the avatar window and the bill, and picks the sentence for a failed
 * purchase. BillWindow passes a failure's code to ForRefusal, which groups related server codes
 * under one text and falls back to Failed for codes it does not list. Tabs is read by position, so
 * its order must follow the slot numbers.
 */
using Murnavi.Protocol.Backend;

namespace Murnavi.Game.AvatarCustomizer;

/// <summary>Every text the customisation window and its bill show.</summary>
public static class AvatarTexts
{
    public const string Title = "غيّر شكلك";
    public const string Save = "حفظ";
    public const string Random = "شكل عشوائي";
    public const string Reset = "تراجع";
    public const string Owned = "أملكها";
    public const string NotOwned = "لا أملكها";
    public const string OwnedMark = "✓";
    public const string NewBadge = "جديد";
    /// <summary>
    /// Shown when the owned and not-owned filters leave no part in the list, which is also the case
    /// when both are off.
    /// </summary>
    public const string EmptyList = "لا قطع هنا. فعّل أحد المرشّحين لترى القطع.";
    public const string BillTitle = "الفاتورة";
    public const string BillText = "بعض القطع التي اخترتها ليست لك بعد. اشترِها لتحفظ شكلك الجديد.";
    public const string Buy = "شراء";
    public const string BuyAll = "شراء الكل";
    public const string Remove = "إزالة";
    /// <summary>
    /// BillWindow appends two spaces and the amount to this and to Wallet.
    /// </summary>
    public const string Total = "المجموع:";
    public const string Wallet = "رصيدك:";
    /// <summary>
    /// Stands in the bill's error label while a purchase waits for its answer.
    /// </summary>
    public const string Buying = "جارٍ الشراء…";

    /// <summary>
    /// Used both for the bill's own balance check and for the server's InsufficientFunds.
    /// </summary>
    public const string CantAfford = "رصيدك لا يكفي لشراء هذه القطعة.";
    /// <summary>
    /// Single rows may still be affordable: with 100 coins, two parts at 60 fail together, yet
    /// either one can be bought.
    /// </summary>
    public const string CantAffordAll = "رصيدك لا يكفي لشراء كل القطع معاً. اشترِها واحدة واحدة أو أزل بعضها.";
    public const string PriceChanged = "تغيّر سعر هذه القطعة. أغلق النافذة وافتحها من جديد لترى السعر الجديد.";
    public const string NotForSale = "هذه القطعة غير متوفرة للبيع.";
    public const string NotSignedIn = "سجّل الدخول أولاً لتشتري القطع.";
    public const string NoConnection = "تعذّر الاتصال بالخادم. تحقّق من اتصالك وحاول مرة أخرى.";
    /// <summary>
    /// The fallback of ForRefusal for codes without a text of their own.
    /// </summary>
    public const string Failed = "لم يتمّ الشراء. حاول مرة أخرى بعد قليل.";

    /// <summary>The level lock's text on a part button.</summary>
    public static string LevelLock(int level) => level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The tab names, slot number 0 (every part) to 10 (hat).</summary>
    public static readonly string[] Tabs =
        ["الكل", "الخلفية", "الجسم", "المكياج", "العيون", "النظارات", "الفم", "الأنف", "الإكسسوار", "الشعر", "القبعة"];

    /// <summary>What the player reads when the server refused or could not be reached.</summary>
    public static string ForRefusal(int code) => (BackendErrorCode)code switch
    {
        BackendErrorCode.InsufficientFunds => CantAfford,
        BackendErrorCode.PriceChanged => PriceChanged,
        BackendErrorCode.ItemNotFound or BackendErrorCode.ItemNotForSale or BackendErrorCode.InvalidParams => NotForSale,
        BackendErrorCode.NotAuthenticated or BackendErrorCode.NotAuthorized => NotSignedIn,
        _ when code == Platform.BackendFailure.ConnectionError => NoConnection,
        _ => Failed,
    };
}
