namespace Murnavi.Game.Platform;

/// <summary>
/// The push-notification registry of the signed-in account: who the device belongs to, the
/// e-mail and aliases messages may be addressed by. Fire and forget; failures are logged by the
/// implementation and never reported back.
/// </summary>
public interface IPushRegistry
{
    /// <summary>Ties this device's notifications to the account under <paramref name="externalId"/>.</summary>
    void Login(string externalId);

    void Logout();

    void AddEmail(string email);

    void AddAlias(string key, string value);

    void RemoveEmail(string email);

    void RemoveAlias(string key);

    /// <summary>Opts the account's push subscription in or out; the server sends nothing to an opted-out account.</summary>
    void SetSubscription(bool optedIn);
}
