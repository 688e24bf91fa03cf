using Murnavi.Engine.Core;
using Murnavi.Protocol.Sealing;
using System.Security.Cryptography;
using System.Text;

namespace Murnavi.Game.Backend.Encryption;

/// <summary>Seals payloads with this run's signing key pair.</summary>
public sealed class Transmitter
{
    readonly RSA privateKey;

    /// <summary>The public half as a public-key JSON text; it travels in every envelope.</summary>
    public readonly string publicKey;

    public Transmitter()
    {
        privateKey = Envelope.CreateKeyPair();
        publicKey = PublicKeyText.Write(privateKey);
    }

    /// <summary>C ‖ K for the recipient, or null when sealing failed (logged).</summary>
    public byte[]? EncryptPackage(string message, string reciver_public_key) => Seal(message, reciver_public_key)?.Message;

    internal SealedPackage? Seal(string? message, string? reciver_public_key)
    {
        if (message is null || string.IsNullOrEmpty(reciver_public_key)
            || !PublicKeyText.TryRead(reciver_public_key, out var recipient, out _))
        {
            Log.Error("The data was not signed or verified");
            return null;
        }
        var payload = Encoding.UTF8.GetBytes(message);
        byte[] signature;
        try
        {
            // Sealed from workers (the local pool) and the main thread (the backend's calls): one key, one signer at a time.
            lock (privateKey) signature = Envelope.Sign(payload, privateKey);
        }
        catch (CryptographicException e)
        {
            Log.Error(e.Message);
            return null;
        }
        try
        {
            return Envelope.EncryptSigned(payload, signature, recipient);
        }
        catch (CryptographicException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    internal bool IsOwnKey(string publicKeyText) => PublicKeyText.SameKey(publicKey, publicKeyText);
}
