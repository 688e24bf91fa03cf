/*
 * Stores, reads and deletes account secrets through the native credential functions of advapi32.
 * Target builds the key that all three operations share, together with the generic type. The
 * secret travels as a block of UTF-16 bytes in unmanaged memory: Store allocates and frees its own
 * block, while Retrieve copies from one that Windows allocated and returns it with CredFree. Each
 * native failure is read from the last Win32 error straight after the call.
 */
using System.ComponentModel;
using System.Runtime.InteropServices;
using System.Runtime.InteropServices.ComTypes;
using System.Text;

namespace Murnavi.Platform.Device;

/// <summary>The Windows Credential Manager: one generic credential per account, target "Murnavi:&lt;account&gt;".</summary>
internal sealed class WindowsCredentialKeyring : IKeyring
{
    const int CredTypeGeneric = 1;
    /// <summary>
    /// Keeps the credential for later logon sessions of the same user on this computer.
    /// </summary>
    const int CredPersistLocalMachine = 2;
    const int ErrorNotFound = 1168;

    public string Name => "Windows Credential Manager";

    /// <summary>
    /// Changing the prefix would leave credentials stored earlier out of reach.
    /// </summary>
    static string Target(string account) => "Murnavi:" + account;

    public void Store(string account, string secret)
    {
        // The size passed on counts bytes, not characters: "abc" gives 6. Retrieve has to decode
        // with the same encoding.
        var blob = Encoding.Unicode.GetBytes(secret);
        var memory = Marshal.AllocHGlobal(blob.Length);
        try
        {
            Marshal.Copy(blob, 0, memory, blob.Length);
            var credential = new Credential
            {
                Type = CredTypeGeneric,
                TargetName = Target(account),
                UserName = account,
                CredentialBlobSize = blob.Length,
                CredentialBlob = memory,
                Persist = CredPersistLocalMachine,
            };
            // The error code is fetched before the finally block runs, since further native calls
            // could overwrite it.
            if (!CredWrite(ref credential, 0)) throw new Win32Exception(Marshal.GetLastWin32Error());
        }
        finally
        {
            // Zeros the unmanaged copy of the secret; this must come before the free, after which
            // the block is no longer ours to write.
            Marshal.Copy(new byte[blob.Length], 0, memory, blob.Length);
            Marshal.FreeHGlobal(memory);
        }
    }

    public string? Retrieve(string account)
    {
        if (!CredRead(Target(account), CredTypeGeneric, 0, out var pointer))
        {
            var error = Marshal.GetLastWin32Error();
            // A missing credential is an ordinary answer, reported as null; other errors throw.
            if (error == ErrorNotFound) return null;
            throw new Win32Exception(error);
        }
        try
        {
            var credential = Marshal.PtrToStructure<Credential>(pointer);
            // A zero-size blob may come with a null pointer, which Marshal.Copy rejects. The
            // credential still counts as found, so the result is not null.
            if (credential.CredentialBlobSize == 0) return "";
            var blob = new byte[credential.CredentialBlobSize];
            Marshal.Copy(credential.CredentialBlob, blob, 0, blob.Length);
            return Encoding.Unicode.GetString(blob);
        }
        finally
        {
            // The structure, its strings and the blob belong to this one buffer, so it is released
            // only after the bytes have been copied.
            CredFree(pointer);
        }
    }

    public void Remove(string account)
    {
        if (CredDelete(Target(account), CredTypeGeneric, 0)) return;
        var error = Marshal.GetLastWin32Error();
        // Removing an account that has no credential counts as success, so the call can be
        // repeated.
        if (error != ErrorNotFound) throw new Win32Exception(error);
    }

    /// <summary>
    /// Mirrors the native CREDENTIALW layout. Order and width of the fields must stay as they are,
    /// including the unused ones, or the native side reads wrong offsets.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, CharSet = CharSet.Unicode)]
    struct Credential
    {
        public int Flags;
        public int Type;
        public string TargetName;
        public string? Comment;
        public FILETIME LastWritten;
        public int CredentialBlobSize;
        public IntPtr CredentialBlob;
        public int Persist;
        public int AttributeCount;
        public IntPtr Attributes;
        public string? TargetAlias;
        public string UserName;
    }

    [DllImport("advapi32.dll", EntryPoint = "CredWriteW", CharSet = CharSet.Unicode, SetLastError = true)]
    static extern bool CredWrite(ref Credential credential, int flags);

    [DllImport("advapi32.dll", EntryPoint = "CredReadW", CharSet = CharSet.Unicode, SetLastError = true)]
    static extern bool CredRead(string target, int type, int flags, out IntPtr credential);

    [DllImport("advapi32.dll", EntryPoint = "CredDeleteW", CharSet = CharSet.Unicode, SetLastError = true)]
    static extern bool CredDelete(string target, int type, int flags);

    [DllImport("advapi32.dll", SetLastError = false)]
    static extern void CredFree(IntPtr buffer);
}
