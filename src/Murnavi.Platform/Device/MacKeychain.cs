/*
 * Reads, writes and deletes secrets through the native Security framework. Store, Retrieve and
 * Remove all begin with a find call, whose status decides what follows; a missing item is a normal
 * outcome, while Check throws on other failures. KeyringSecureStore catches that exception and
 * uses its file from then on. The find call can hand back two native resources, the password
 * buffer and the item reference, and each method must release both.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Murnavi.Platform.Device;

/// <summary>The macOS login keychain: generic passwords of service "Murnavi", one per account.</summary>
internal sealed class MacKeychain : IKeyring
{
    const string Security = "/System/Library/Frameworks/Security.framework/Security";
    const string CoreFoundation = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";
    const int ErrSecItemNotFound = -25300;
    /// <summary>
    /// Names and secrets cross as UTF-8 bytes with an explicit length, so no terminating zero is
    /// needed.
    /// </summary>
    static readonly byte[] ServiceName = Encoding.UTF8.GetBytes("Murnavi");

    public string Name => "macOS Keychain";

    /// <summary>
    /// Looks the item up first because adding a second one for the same service and account is
    /// refused: a found item is modified, a missing one is added.
    /// </summary>
    public void Store(string account, string secret)
    {
        var accountName = Encoding.UTF8.GetBytes(account);
        var data = Encoding.UTF8.GetBytes(secret);
        var status = SecKeychainFindGenericPassword(IntPtr.Zero, (uint)ServiceName.Length, ServiceName,
            (uint)accountName.Length, accountName, out _, out var found, out var item);
        // The old password is not needed here, so its buffer is freed at once; the item is kept
        // for the modify call.
        if (found != IntPtr.Zero) SecKeychainItemFreeContent(IntPtr.Zero, found);
        try
        {
            if (status == 0)
                Check(SecKeychainItemModifyAttributesAndData(item, IntPtr.Zero, (uint)data.Length, data));
            else if (status == ErrSecItemNotFound)
                Check(SecKeychainAddGenericPassword(IntPtr.Zero, (uint)ServiceName.Length, ServiceName,
                    (uint)accountName.Length, accountName, (uint)data.Length, data, IntPtr.Zero));
            else
                Check(status);
        }
        finally
        {
            // The reference stays zero when nothing was found, and CFRelease must not be given a
            // null reference.
            if (item != IntPtr.Zero) CFRelease(item);
        }
    }

    public string? Retrieve(string account)
    {
        var accountName = Encoding.UTF8.GetBytes(account);
        var status = SecKeychainFindGenericPassword(IntPtr.Zero, (uint)ServiceName.Length, ServiceName,
            (uint)accountName.Length, accountName, out var length, out var data, out var item);
        // Null means that the keychain answered but has no such item, so KeyringSecureStore keeps
        // using it and looks in the file for this one secret.
        if (status == ErrSecItemNotFound) return null;
        Check(status);
        try
        {
            // Copied into managed memory before the finally block frees the native buffer.
            var bytes = new byte[length];
            Marshal.Copy(data, bytes, 0, (int)length);
            return Encoding.UTF8.GetString(bytes);
        }
        finally
        {
            // The two resources have different release calls: the password buffer goes to
            // SecKeychainItemFreeContent, the item reference to CFRelease.
            SecKeychainItemFreeContent(IntPtr.Zero, data);
            if (item != IntPtr.Zero) CFRelease(item);
        }
    }

    public void Remove(string account)
    {
        var accountName = Encoding.UTF8.GetBytes(account);
        var status = SecKeychainFindGenericPassword(IntPtr.Zero, (uint)ServiceName.Length, ServiceName,
            (uint)accountName.Length, accountName, out _, out var found, out var item);
        if (found != IntPtr.Zero) SecKeychainItemFreeContent(IntPtr.Zero, found);
        // Removing an absent account counts as done, so it does not make the caller give up the
        // keychain.
        if (status == ErrSecItemNotFound) return;
        Check(status);
        try { Check(SecKeychainItemDelete(item)); }
        finally { CFRelease(item); }
    }

    /// <summary>
    /// Zero is success. Handle ErrSecItemNotFound before calling this, or a merely missing item
    /// becomes an exception.
    /// </summary>
    static void Check(int status)
    {
        if (status != 0) throw new InvalidOperationException($"keychain status {status}");
    }

    /// <summary>
    /// A zero keychain argument selects the user's default keychain search list.
    /// </summary>
    [DllImport(Security)]
    static extern int SecKeychainFindGenericPassword(IntPtr keychainOrArray, uint serviceNameLength, byte[] serviceName,
        uint accountNameLength, byte[] accountName, out uint passwordLength, out IntPtr passwordData, out IntPtr itemRef);

    [DllImport(Security)]
    static extern int SecKeychainAddGenericPassword(IntPtr keychain, uint serviceNameLength, byte[] serviceName,
        uint accountNameLength, byte[] accountName, uint passwordLength, byte[] passwordData, IntPtr itemRef);

    [DllImport(Security)]
    static extern int SecKeychainItemModifyAttributesAndData(IntPtr itemRef, IntPtr attrList, uint length, byte[] data);

    [DllImport(Security)]
    static extern int SecKeychainItemDelete(IntPtr itemRef);

    [DllImport(Security)]
    static extern int SecKeychainItemFreeContent(IntPtr attrList, IntPtr data);

    [DllImport(CoreFoundation)]
    static extern void CFRelease(IntPtr cf);
}
