namespace Murnavi.Game.Platform;

/// <summary>
/// The platform's store for secrets, one secret text per account (the e-mail account's password).
/// Implementations never write a secret to a log.
/// </summary>
public interface ISecureStore
{
    /// <summary>Stores or replaces the secret of the account; false when it could not be kept.</summary>
    bool Store(string account, string secret);

    /// <summary>The account's secret, or null when none is stored or the store cannot be read.</summary>
    string? Retrieve(string account);

    /// <summary>
    /// True when a read may wait on another process (an OS keyring that can take seconds to
    /// answer): callers on the main thread then read on a worker thread.
    /// </summary>
    bool MayBlock => false;

    /// <summary>Forgets the account's secret; nothing happens when there is none.</summary>
    void Remove(string account);
}
