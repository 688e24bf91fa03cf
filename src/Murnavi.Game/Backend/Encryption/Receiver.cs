using Murnavi.Engine.Core;
using Murnavi.Protocol.Sealing;
using System.Security.Cryptography;

namespace Murnavi.Game.Backend.Encryption;

/// <summary>Opens envelopes addressed to this run's receiving key pair, on any thread.</summary>
public sealed class Receiver
{
    // A key object is not for two threads at once (the question pool's next set is opened on a
    // worker): each opening holds it while it unwraps the message's key, and only then.
    readonly RSA rsa;

    /// <summary>The public half as a public-key JSON text, sent as the "publicKey" parameter.</summary>
    public readonly string publicKey;

    public Receiver()
    {
        rsa = Envelope.CreateKeyPair();
        publicKey = PublicKeyText.Write(rsa);
    }

    /// <summary>P, or null when the envelope cannot be opened or does not verify (logged).</summary>
    public byte[]? Decrypt(byte[] message, byte[] IV, string transmiterPublicKey, int encryptDataLength, int signedDataLength)
    {
        var result = Envelope.OpenPackage(message, IV, transmiterPublicKey, encryptDataLength, signedDataLength, rsa, receiverLock: rsa);
        switch (result.Status)
        {
            case OpenStatus.Verified:
                Log.Info("The data was verified.");
                return result.Payload;
            case OpenStatus.SignatureMismatch:
                Log.Warning("The data does not match the signature");
                return null;
            default:
                Log.Error(result.Error);
                return null;
        }
    }
}
