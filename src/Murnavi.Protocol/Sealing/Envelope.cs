using System.Security.Cryptography;
using System.Text;

namespace Murnavi.Protocol.Sealing;

/// <summary>The encrypted part of an envelope: C ‖ K, the IV, |C| and |S|.</summary>
public sealed record SealedPackage(byte[] Message, byte[] Iv, int EncryptionDataLength, int SignedDataLength);

public enum OpenStatus
{
    Verified,
    SignatureMismatch,
    Failed,
}

/// <summary>What opening an envelope gave. <see cref="Payload"/> is set only when the signature verified.</summary>
public sealed record OpenResult(OpenStatus Status, byte[]? Payload, string Error, string SenderPublicKey)
{
    public bool Verified => Status == OpenStatus.Verified;

    public string PayloadText => Payload is null ? "" : Encoding.UTF8.GetString(Payload);

    internal static OpenResult Fail(string error, string sender = "") => new(OpenStatus.Failed, null, error, sender);
}

/// <summary>
/// Sealing and opening, shared byte for byte by the game and the server. Pure: no I/O, no state,
/// safe to call from several threads at once. Sealing: S = RSA PKCS#1 v1.5 signature over SHA-256 of P;
/// C = AES-256-CBC with ISO 10126 padding of S ‖ P; K = the AES key wrapped for the recipient with
/// RSA-OAEP (SHA-1).
/// </summary>
public static class Envelope
{
    public const int KeyBits = 1024;
    public const int AesKeyBytes = 32;
    public const int IvBytes = 16;
    const int Block = 16;

    public static RSA CreateKeyPair() => RSA.Create(KeyBits);

    /// <summary>|C| for a payload of the given size: ISO 10126 always adds 1 to 16 bytes.</summary>
    public static int CipherLength(int payloadBytes, int signatureBytes = KeyBits / 8)
        => ((signatureBytes + payloadBytes) / Block + 1) * Block;

    public static byte[] Sign(ReadOnlySpan<byte> payload, RSA signer)
        => signer.SignData(payload.ToArray(), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);

    /// <summary>Encrypts S ‖ P under a fresh AES key and IV and wraps the key for the recipient.</summary>
    public static SealedPackage EncryptSigned(ReadOnlySpan<byte> payload, byte[] signature, RSAParameters recipient)
    {
        var plain = new byte[signature.Length + payload.Length];
        signature.CopyTo(plain, 0);
        payload.CopyTo(plain.AsSpan(signature.Length));

        var key = RandomNumberGenerator.GetBytes(AesKeyBytes);
        var iv = RandomNumberGenerator.GetBytes(IvBytes);
        byte[] cipher;
        using (var aes = Aes.Create())
        {
            aes.Key = key;
            cipher = aes.EncryptCbc(plain, iv, PaddingMode.ISO10126);
        }
        byte[] wrapped;
        using (var rsa = RSA.Create())
        {
            rsa.ImportParameters(recipient);
            wrapped = rsa.Encrypt(key, RSAEncryptionPadding.OaepSHA1);
        }
        CryptographicOperations.ZeroMemory(key);
        CryptographicOperations.ZeroMemory(plain);

        var message = new byte[cipher.Length + wrapped.Length];
        cipher.CopyTo(message, 0);
        wrapped.CopyTo(message, cipher.Length);
        return new SealedPackage(message, iv, cipher.Length, signature.Length);
    }

    public static SealedPackage SealPackage(ReadOnlySpan<byte> payload, RSA signer, RSAParameters recipient)
        => EncryptSigned(payload, Sign(payload, signer), recipient);

    public static SealedEnvelope ToEnvelope(SealedPackage package, string senderPublicKeyText) => new(
        Convert.ToBase64String(package.Message),
        Convert.ToBase64String(package.Iv),
        senderPublicKeyText,
        package.EncryptionDataLength.ToString(System.Globalization.CultureInfo.InvariantCulture),
        package.SignedDataLength.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Seals a payload text for the holder of <paramref name="recipientPublicKeyText"/> and returns the
    /// envelope's JSON text. Throws <see cref="FormatException"/> for a bad recipient key and
    /// <see cref="CryptographicException"/> when a primitive fails.
    /// </summary>
    public static string Seal(string payloadText, RSA signer, string recipientPublicKeyText)
    {
        ArgumentNullException.ThrowIfNull(payloadText);
        ArgumentNullException.ThrowIfNull(signer);
        var recipient = PublicKeyText.Read(recipientPublicKeyText);
        var package = SealPackage(Encoding.UTF8.GetBytes(payloadText), signer, recipient);
        return ToEnvelope(package, PublicKeyText.Write(signer)).ToJson();
    }

    /// <summary>Opens the parts of an envelope; never throws.</summary>
    /// <param name="receiverLock">
    /// When the receiving key is used from threads that do not otherwise take turns, what its one
    /// use here (unwrapping the message's key) is locked on; the decryption and the signature
    /// check that follow need no lock.
    /// </param>
    public static OpenResult OpenPackage(byte[] message, byte[] iv, string senderPublicKeyText,
        int encryptionDataLength, int signedDataLength, RSA receiver, object? receiverLock = null)
    {
        try
        {
            if (encryptionDataLength < 0 || encryptionDataLength > message.Length)
                return OpenResult.Fail($"encryption_data_length {encryptionDataLength} does not fit a message of {message.Length} bytes", senderPublicKeyText);
            var cipher = message.AsSpan(0, encryptionDataLength);
            var wrapped = message.AsSpan(encryptionDataLength).ToArray();
            byte[] key;
            if (receiverLock is null) key = receiver.Decrypt(wrapped, RSAEncryptionPadding.OaepSHA1);
            else lock (receiverLock) key = receiver.Decrypt(wrapped, RSAEncryptionPadding.OaepSHA1);
            byte[] data;
            using (var aes = Aes.Create())
            {
                aes.Key = key;
                data = aes.DecryptCbc(cipher, iv, PaddingMode.ISO10126);
            }
            CryptographicOperations.ZeroMemory(key);
            if (signedDataLength < 0 || signedDataLength > data.Length)
                return OpenResult.Fail($"signed_data_length {signedDataLength} does not fit {data.Length} decrypted bytes", senderPublicKeyText);
            var signature = data.AsSpan(0, signedDataLength).ToArray();
            var payload = data.AsSpan(signedDataLength).ToArray();
            var sender = SenderKeyCache.Get(senderPublicKeyText);
            var ok = sender.VerifyData(payload, signature, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            return ok
                ? new OpenResult(OpenStatus.Verified, payload, "", senderPublicKeyText)
                : new OpenResult(OpenStatus.SignatureMismatch, null, "The data does not match the signature", senderPublicKeyText);
        }
        catch (Exception e) when (e is CryptographicException or FormatException or ArgumentException)
        {
            return OpenResult.Fail(e.Message, senderPublicKeyText);
        }
    }

    /// <summary>Opens an envelope text with the receiver's private key; never throws.</summary>
    public static OpenResult Open(string envelopeText, RSA receiver)
    {
        if (!SealedEnvelope.TryParse(envelopeText, out var envelope, out var error))
            return OpenResult.Fail(error);
        if (!TryReadParts(envelope, out var message, out var iv, out var n, out var m, out error))
            return OpenResult.Fail(error, envelope.TransmitterPublicKey);
        return OpenPackage(message, iv, envelope.TransmitterPublicKey, n, m, receiver);
    }

    /// <summary>Decodes the base64 and decimal members of an envelope.</summary>
    public static bool TryReadParts(SealedEnvelope envelope, out byte[] message, out byte[] iv,
        out int encryptionDataLength, out int signedDataLength, out string error)
    {
        message = iv = [];
        encryptionDataLength = signedDataLength = 0;
        try
        {
            message = Convert.FromBase64String(envelope.Message);
            iv = Convert.FromBase64String(envelope.Iv);
        }
        catch (FormatException e)
        {
            error = e.Message;
            return false;
        }
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        if (!int.TryParse(envelope.EncryptionDataLength, System.Globalization.NumberStyles.Integer, culture, out encryptionDataLength)
            || !int.TryParse(envelope.SignedDataLength, System.Globalization.NumberStyles.Integer, culture, out signedDataLength))
        {
            error = "The envelope lengths are not integers.";
            return false;
        }
        error = "";
        return true;
    }
}
