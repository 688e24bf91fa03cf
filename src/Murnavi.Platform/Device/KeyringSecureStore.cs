using Murnavi.Engine.Core;
using Murnavi.Game.Platform;

namespace Murnavi.Platform.Device;

/// <summary>An operating-system keyring. Any failure to answer is thrown; the caller falls back.</summary>
internal interface IKeyring
{
    string Name { get; }
    void Store(string account, string secret);
    string? Retrieve(string account);
    void Remove(string account);
}

/// <summary>
/// The secure credential store of the desktop: the OS keyring while it answers, else the user-only
/// file. The first keyring failure is logged (never with a secret) and the file serves from then on.
/// A secret kept in the keyring is removed from the file so no second copy lingers.
/// </summary>
public sealed class KeyringSecureStore : ISecureStore
{
    IKeyring? _keyring;
    readonly FileSecureStore _file;
    // The game reads on a worker thread (a keyring may take seconds) while it may store on the
    // main thread; one operation at a time keeps the keyring connection and the file consistent.
    readonly object _gate = new();

    internal KeyringSecureStore(IKeyring? keyring, FileSecureStore file)
    {
        _keyring = keyring;
        _file = file;
    }

    /// <summary>The keyring of this operating system, with the file in <paramref name="files"/> behind it.</summary>
    public static KeyringSecureStore CreateDesktop(DesktopFileStore files)
    {
        IKeyring? keyring =
            OperatingSystem.IsWindows() ? new WindowsCredentialKeyring()
            : OperatingSystem.IsMacOS() ? new MacKeychain()
            : OperatingSystem.IsLinux() && SecretServiceKeyring.SessionBusAddress() is { } address ? new SecretServiceKeyring(address)
            : null;
        return new KeyringSecureStore(keyring, new FileSecureStore(files));
    }

    /// <summary>The keyring in use, or null when the file serves.</summary>
    public string? KeyringName => _keyring?.Name;

    /// <summary>A keyring in use answers over another process, which can keep a reader waiting.</summary>
    public bool MayBlock => _keyring is not null;

    public bool Store(string account, string secret)
    {
        lock (_gate)
        {
            if (Try(k => k.Store(account, secret)))
            {
                _file.Remove(account);
                return true;
            }
            return _file.Store(account, secret);
        }
    }

    public string? Retrieve(string account)
    {
        lock (_gate)
        {
            string? found = null;
            return Try(k => found = k.Retrieve(account)) && found is not null ? found : _file.Retrieve(account);
        }
    }

    public void Remove(string account)
    {
        lock (_gate)
        {
            Try(k => k.Remove(account));
            _file.Remove(account);
        }
    }

    bool Try(Action<IKeyring> operation)
    {
        var keyring = _keyring;
        if (keyring is null) return false;
        try
        {
            operation(keyring);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"[SecureStore] The {keyring.Name} did not answer ({e.GetType().Name}: {e.Message}); credentials go to a file only this user can read");
            _keyring = null;
            return false;
        }
    }
}
