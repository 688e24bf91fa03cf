namespace Murnavi.Protocol.Backend;

/// <summary>
/// Buying an avatar part. The game names the part, its slot and the price it showed; the server
/// prices the part from its own catalogue and title settings, refuses a price that differs, takes
/// the balance and records the part as owned, all in one transaction.
/// </summary>
public static class AvatarShop
{
    public const string BuyAvatarPart = "BuyAvatarPart";
}

/// <summary>The sealed payload of <see cref="AvatarShop.BuyAvatarPart"/>.</summary>
/// <param name="PartID">The part's id in the catalogue.</param>
/// <param name="Type">The slot as the game numbers it (2 background … 11 hat).</param>
/// <param name="Currency">The currency the game showed: 1 tickets, 2 coins, 3 crowns.</param>
/// <param name="Price">The amount the game showed the player.</param>
public sealed record AvatarPurchase(int? PartID, int? Type, int? Currency, int? Price);

/// <summary>What was paid and what is left.</summary>
public sealed record AvatarPurchaseResult(int PartID, string CurrencyCode, int Price, int Balance);
