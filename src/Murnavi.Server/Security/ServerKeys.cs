using Murnavi.Protocol.Sealing;
using Murnavi.Server.Hosting;
using System.Security.Cryptography;

namespace Murnavi.Server.Security;

/// <summary>
/// The server's RSA key pair. Made on first start and kept in the data folder: the private half as
/// PKCS#8 PEM readable by the owner only, the public half in the JSON form the game's setting takes.
/// The game's envelope fixes the size at 1024 bits.
/// </summary>
public sealed class ServerKeys : IDisposable
{
    public RSA Key { get; }
    public string PublicKeyText { get; }
    public bool Created { get; }

    private ServerKeys(RSA key, bool created)
    {
        Key = key;
        PublicKeyText = Murnavi.Protocol.Sealing.PublicKeyText.Write(key);
        Created = created;
    }

    public static ServerKeys LoadOrCreate(ServerOptions options)
    {
        var privatePath = options.ResolvedPrivateKeyFile;
        var publicPath = options.ResolvedPublicKeyFile;
        if (File.Exists(privatePath))
        {
            var rsa = RSA.Create();
            rsa.ImportFromPem(File.ReadAllText(privatePath));
            var keys = new ServerKeys(rsa, created: false);
            if (!File.Exists(publicPath)) WriteAtomically(publicPath, keys.PublicKeyText, secret: false);
            return keys;
        }
        var created = new ServerKeys(Envelope.CreateKeyPair(), created: true);
        WriteAtomically(privatePath, created.Key.ExportPkcs8PrivateKeyPem(), secret: true);
        WriteAtomically(publicPath, created.PublicKeyText, secret: false);
        return created;
    }

    private static void WriteAtomically(string path, string text, bool secret)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temp = path + ".tmp";
        var fileOptions = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Options = FileOptions.WriteThrough };
        if (secret && !OperatingSystem.IsWindows()) fileOptions.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, fileOptions))
        using (var writer = new StreamWriter(stream))
            writer.Write(text);
        File.Move(temp, path, overwrite: true);
    }

    public void Dispose() => Key.Dispose();
}
