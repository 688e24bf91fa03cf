/*
 * Keeps account secrets in the desktop's secret store by sending hand-built D-Bus messages. Store,
 * Retrieve and Remove each pass an async body to Run, which blocks the caller for at most the
 * timeout. Each body first calls OpenAsync, which connects and opens a session on first use and
 * then returns the cached pair. Retrieve and Remove locate items through FindAsync, and Attributes
 * supplies the same key pair for writing and searching, so what Store writes can be found again.
 * Reply readers must take the fields in wire order, since D-Bus bodies carry no field names.
 */
using System.Text;
using Tmds.DBus.Protocol;

namespace Murnavi.Platform.Device;

/// <summary>
/// The freedesktop Secret Service (GNOME Keyring, KWallet) over the session bus. Items carry the
/// attributes application=Murnavi and account=&lt;e-mail&gt; in the default collection. A locked
/// collection is treated as no answer: prompting belongs to the desktop, not to the game.
/// </summary>
internal sealed class SecretServiceKeyring(string busAddress) : IKeyring, IDisposable
{
    const string Service = "org.freedesktop.secrets";
    const string ServicePath = "/org/freedesktop/secrets";
    const string DefaultCollection = "/org/freedesktop/secrets/aliases/default";
    const string ServiceInterface = "org.freedesktop.Secret.Service";
    const string CollectionInterface = "org.freedesktop.Secret.Collection";
    const string ItemInterface = "org.freedesktop.Secret.Item";
    /// <summary>
    /// The service returns the path "/" where there is no object: as a prompt it means none is
    /// needed, as an item it means none was created yet.
    /// </summary>
    const string NoPrompt = "/";
    /// <summary>
    /// Upper limit for one whole operation, including connecting and, in Remove, every round of the
    /// loop.
    /// </summary>
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Set together with _session only after both steps of OpenAsync succeed, so a non-null pair is
    /// a finished handshake.
    /// </summary>
    DBusConnection? _connection;
    string? _session;

    public string Name => "Secret Service keyring";

    /// <summary>
    /// Returns null when no bus can be found, so a caller can tell before building a keyring. With
    /// XDG_RUNTIME_DIR=/run/user/1000 and an existing socket the result is
    /// unix:path=/run/user/1000/bus.
    /// </summary>
    public static string? SessionBusAddress()
    {
        var address = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        if (!string.IsNullOrWhiteSpace(address)) return address;
        // systemd user sessions keep the bus at a fixed place even when the variable is not passed on.
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(runtime)) return null;
        var socket = Path.Combine(runtime, "bus");
        return File.Exists(socket) ? "unix:path=" + socket : null;
    }

    public void Store(string account, string secret) => Run(async () =>
    {
        var (connection, session) = await OpenAsync();
        var (item, prompt) = await connection.CallMethodAsync(CreateItemMessage(connection, session, account, secret), static (m, _) =>
        {
            var r = m.GetBodyReader();
            return (r.ReadObjectPathAsString(), r.ReadObjectPathAsString());
        }, null);
        // Success needs both a real item path and no prompt. A reply of item "/" with a prompt
        // path means the service wants the user to act first, so nothing has been stored.
        if (item == NoPrompt || prompt != NoPrompt) throw new InvalidOperationException("the default collection is locked");
        return 0;
    });

    /// <summary>
    /// The body must match the signature a{sv}(oayays)b exactly: the properties, then the secret as
    /// a struct of session path, parameters, value and content type, then the replace flag.
    /// </summary>
    static MessageBuffer CreateItemMessage(DBusConnection connection, string session, string account, string secret)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, DefaultCollection, CollectionInterface, "CreateItem", "a{sv}(oayays)b", MessageFlags.None);
        writer.WriteDictionary(new Dictionary<string, VariantValue>
        {
            ["org.freedesktop.Secret.Item.Label"] = "Murnavi account " + account,
            ["org.freedesktop.Secret.Item.Attributes"] = Attributes(account).AsVariantValue(),
        });
        // A D-Bus struct begins on an 8-byte boundary; this call writes the padding before the
        // session path.
        writer.WriteStructureStart();
        writer.WriteObjectPath(session);
        // The parameters of the transfer algorithm; the plain session opened by OpenSessionMessage
        // has none.
        writer.WriteArray(System.Array.Empty<byte>());
        writer.WriteArray(Encoding.UTF8.GetBytes(secret));
        writer.WriteString("text/plain; charset=utf8");
        // Replace is true, so storing again for the same account overwrites the item with equal
        // attributes instead of adding a second one.
        writer.WriteBool(true);
        return writer.CreateMessage();
    }

    public string? Retrieve(string account) => Run(async () =>
    {
        var (connection, session) = await OpenAsync();
        var item = await FindAsync(connection, account);
        // Null means no item exists for the account; a locked item does not get here, because
        // FindAsync throws for it.
        if (item is null) return null;
        return await connection.CallMethodAsync(Call(connection, item, ItemInterface, "GetSecret", session), static (m, _) =>
        {
            var r = m.GetBodyReader();
            // The reply is a single struct laid out like the one in CreateItemMessage. Session
            // path, parameters and content type are read only to move the reader past them, and
            // the third field is the secret.
            r.AlignStruct();
            r.ReadObjectPath();
            r.ReadArrayOfByte();
            var value = r.ReadArrayOfByte();
            r.ReadString();
            return Encoding.UTF8.GetString(value);
        }, null);
    });

    public void Remove(string account) => Run(async () =>
    {
        var (connection, _) = await OpenAsync();
        // Searches again after each deletion, because several items can carry the same attributes.
        // With two matches it deletes twice and the third search ends the loop; with none it does
        // nothing.
        while (await FindAsync(connection, account) is { } item)
        {
            var prompt = await connection.CallMethodAsync(Call(connection, item, ItemInterface, "Delete", null), static (m, _) => m.GetBodyReader().ReadObjectPathAsString(), null);
            // Without this throw an item that still awaits a prompt would be found again and the
            // loop would repeat.
            if (prompt != NoPrompt) throw new InvalidOperationException("deleting needs a prompt");
        }
        return 0;
    });

    public void Dispose() => _connection?.Dispose();

    /// <summary>
    /// Changing a key or value here makes items stored earlier unfindable, since the search matches
    /// on these attributes.
    /// </summary>
    static Dict<string, string> Attributes(string account) => new(new Dictionary<string, string>
    {
        ["application"] = "Murnavi",
        ["account"] = account,
    });

    async Task<(DBusConnection, string)> OpenAsync()
    {
        if (_connection is not null && _session is not null) return (_connection, _session);
        var connection = new DBusConnection(busAddress);
        try
        {
            await connection.ConnectAsync();
            var session = await connection.CallMethodAsync(OpenSessionMessage(connection), static (m, _) =>
            {
                var r = m.GetBodyReader();
                // The algorithm's output comes before the session path and has to be read to reach
                // it; a plain session has no use for it.
                r.ReadVariantValue();
                return r.ReadObjectPathAsString();
            }, null);
            (_connection, _session) = (connection, session);
            return (connection, session);
        }
        catch
        {
            // The fields are still unset here, so the next operation starts over with a new
            // connection.
            connection.Dispose();
            throw;
        }
    }

    static MessageBuffer OpenSessionMessage(DBusConnection connection)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ServicePath, ServiceInterface, "OpenSession", "sv", MessageFlags.None);
        // Plain means no key exchange, so the value bytes in later messages are the UTF-8 text
        // itself and Retrieve can decode them directly.
        writer.WriteString("plain");
        writer.WriteVariantString("");
        return writer.CreateMessage();
    }

    static MessageBuffer Call(DBusConnection connection, string path, string iface, string member, string? objectArgument)
    {
        using var writer = connection.GetMessageWriter();
        // The signature must describe the body: "o" when one object path follows, null when the
        // body is empty.
        writer.WriteMethodCallHeader(Service, path, iface, member, objectArgument is null ? null : "o", MessageFlags.None);
        if (objectArgument is not null) writer.WriteObjectPath(objectArgument);
        return writer.CreateMessage();
    }

    static MessageBuffer SearchMessage(DBusConnection connection, string account)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ServicePath, ServiceInterface, "SearchItems", "a{ss}", MessageFlags.None);
        // A D-Bus array is preceded by its byte length, which is known only at the end; the
        // returned marker lets WriteDictionaryEnd fill it in.
        var dict = writer.WriteDictionaryStart();
        foreach (var (key, value) in Attributes(account))
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteString(key);
            writer.WriteString(value);
        }
        writer.WriteDictionaryEnd(dict);
        return writer.CreateMessage();
    }

    static async Task<string?> FindAsync(DBusConnection connection, string account)
    {
        var (unlocked, locked) = await connection.CallMethodAsync(SearchMessage(connection, account), static (m, _) =>
        {
            var r = m.GetBodyReader();
            // SearchItems answers with two arrays, unlocked items first and locked ones second.
            return (r.ReadArrayOfObjectPath(), r.ReadArrayOfObjectPath());
        }, null);
        // An unlocked match wins even if locked ones exist too; the error is raised only when
        // every match is locked.
        if (unlocked.Length > 0) return unlocked[0].ToString();
        if (locked.Length > 0) throw new InvalidOperationException("the stored item is locked");
        return null;
    }

    T Run<T>(Func<Task<T>> call)
    {
        // Starting on the thread pool keeps the awaits away from the caller's synchronization
        // context. Blocking a main thread that those awaits had to resume on would deadlock.
        var task = Task.Run(call);
        if (!task.Wait(Timeout)) throw new TimeoutException("the keyring did not answer in time");
        return task.GetAwaiter().GetResult();
    }
}
