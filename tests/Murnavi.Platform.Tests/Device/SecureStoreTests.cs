/*
 * Checks where secrets are kept: in a file only the user can read, or in the desktop keyring with
 * that file as the fallback. KeyringSecureStore is given both, and its KeyringName tells which one
 * is in use, null meaning the file. The keyring tests run on a private session bus and are skipped
 * where the needed programs are missing. LogLines is used to show that failing over does not write
 * the secret to the log.
 */
using Murnavi.Platform.Device;
using System.Diagnostics;

namespace Murnavi.Platform.Tests.Device;

public class SecureStoreTests
{
    /// <summary>
    /// Arabic letters and an emoji make an encoding error on the way to the file or the keyring
    /// show up as a mismatch.
    /// </summary>
    const string Secret = "s3cr3t-كلمة-😀";

    [Fact]
    public void File_store_keeps_secrets_readable_by_the_user_only()
    {
        using var folder = new TempFolder();
        var files = new DesktopFileStore(folder.Path);
        var store = new FileSecureStore(files);
        Assert.Null(store.Retrieve("a@b.c"));
        Assert.True(store.Store("a@b.c", Secret));
        Assert.True(store.Store("other@b.c", "x"));
        // A second FileSecureStore shares only the file store with the first, so the secret cannot
        // come from the first one's own state.
        Assert.Equal(Secret, new FileSecureStore(files).Retrieve("a@b.c"));
        if (!OperatingSystem.IsWindows())
        {
            // The file has to be on disk before its mode can be read.
            Assert.True(files.Flush());
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.Path));
            // Lets other users read the file, to show that the next Retrieve still returns the
            // secret and sets the mode back to owner only.
            File.SetUnixFileMode(store.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
            Assert.Equal(Secret, store.Retrieve("a@b.c"));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.Path));
        }
        store.Remove("a@b.c");
        Assert.Null(store.Retrieve("a@b.c"));
        Assert.Equal("x", store.Retrieve("other@b.c"));
    }

    [Fact]
    public void Unreachable_session_bus_fails_over_to_the_file_without_logging_the_secret()
    {
        using var folder = new TempFolder();
        var files = new DesktopFileStore(folder.Path);
        // Nothing listens at this path, so connecting fails on any machine, whether or not it has
        // a real session bus.
        var keyring = new SecretServiceKeyring("unix:path=" + Path.Combine(folder.Path, "no-bus-here"));
        var store = new KeyringSecureStore(keyring, new FileSecureStore(files));
        using var log = new LogLines();

        Assert.True(store.Store("a@b.c", Secret));

        Assert.Null(store.KeyringName);
        Assert.Equal(Secret, store.Retrieve("a@b.c"));
        Assert.Equal(Secret, new FileSecureStore(files).Retrieve("a@b.c"));
        // Store and Retrieve both run without a keyring, yet the failure is logged once.
        Assert.Single(log.Lines, l => l.Contains("[SecureStore]"));
        Assert.DoesNotContain(log.Lines, l => l.Contains(Secret));
    }

    [RequiresToolsFact("dbus-daemon")]
    public void Session_bus_without_a_secret_service_fails_over_to_the_file()
    {
        using var bus = new PrivateSessionBus(withKeyring: false);
        using var folder = new TempFolder();
        var store = new KeyringSecureStore(new SecretServiceKeyring(bus.Address), new FileSecureStore(new DesktopFileStore(folder.Path)));
        using var log = new LogLines();
        Assert.True(store.Store("a@b.c", Secret));
        Assert.Null(store.KeyringName);
        Assert.Equal(Secret, store.Retrieve("a@b.c"));
        Assert.DoesNotContain(log.Lines, l => l.Contains(Secret));
    }

    [RequiresToolsFact("dbus-daemon", "gnome-keyring-daemon")]
    public void Gnome_keyring_keeps_the_secret_and_the_file_holds_none()
    {
        using var bus = new PrivateSessionBus(withKeyring: true);
        using var folder = new TempFolder();
        var files = new DesktopFileStore(folder.Path);
        // Leaves an earlier secret in the fallback file. Storing the new one in the keyring has to
        // remove it, or an outdated copy would stay on disk.
        files.WriteAllBytes(FileSecureStore.FileName, """{"a@b.c":"old copy"}"""u8);
        WaitForSecretService(bus.Address);

        var store = new KeyringSecureStore(new SecretServiceKeyring(bus.Address), new FileSecureStore(files));
        Assert.True(store.Store("a@b.c", Secret));
        Assert.Equal("Secret Service keyring", store.KeyringName);
        Assert.Null(new FileSecureStore(files).Retrieve("a@b.c"));

        var next = new KeyringSecureStore(new SecretServiceKeyring(bus.Address), new FileSecureStore(files));
        Assert.Equal(Secret, next.Retrieve("a@b.c"));
        next.Store("a@b.c", "changed");
        // The two stores share the keyring and see each other's changes and removals, so neither
        // may answer from a value it remembers.
        Assert.Equal("changed", store.Retrieve("a@b.c"));
        next.Remove("a@b.c");
        Assert.Null(store.Retrieve("a@b.c"));
        Assert.Equal("Secret Service keyring", next.KeyringName);
    }

    /// <summary>
    /// The daemon is started without waiting for it to be ready, so this asks for a secret until a
    /// call succeeds, with 100 ms between tries. After 10 seconds the filter no longer matches and
    /// the last exception fails the test.
    /// </summary>
    static void WaitForSecretService(string address)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            using var probe = new SecretServiceKeyring(address);
            try
            {
                probe.Retrieve("probe@murnavi");
                return;
            }
            catch (Exception) when (clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                Thread.Sleep(100);
            }
        }
    }
}
