using Murnavi.Engine.Core;
using Murnavi.Protocol.Sealing;
using System.Text;

namespace Murnavi.Game.Backend.Encryption;

/// <summary>
/// Seals cloud-function payloads for the backend and opens what is sealed for this run. The key
/// pairs are made on first use and live for the process; nothing here is ever stored.
/// </summary>
public static class SecurityUtils
{
    static readonly Lazy<Transmitter> _transmitter = new(() => new Transmitter());
    static readonly Lazy<Receiver> _receiver = new(() => new Receiver());
    static readonly RuntimeLocal<string> _serverPublicKey = new(() => "", inheritProcessValue: true);
    static string _server_public_key { get => _serverPublicKey.Value; set => _serverPublicKey.Value = value; }

    public static Transmitter transmitter => _transmitter.Value;

    public static Receiver receiver => _receiver.Value;

    /// <summary>
    /// The backend's public key, a setting of the deployment in the public-key JSON text form.
    /// Empty until configured; sealing for the backend fails (logged, empty text) until then.
    /// </summary>
    public static string BackendPublicKey
    {
        get => _server_public_key;
        set
        {
            if (!string.IsNullOrEmpty(value) && !PublicKeyText.TryRead(value, out _, out var error))
                throw new FormatException("The backend public key is not a public-key text: " + error);
            _server_public_key = value ?? "";
        }
    }

    public static string Encrypt(string toEncryptData) => Seal(toEncryptData, _server_public_key);

    public static string EncryptLocal(string toEncryptData) => Seal(toEncryptData, receiver.publicKey);

    /// <summary>The payload text, or the empty text when the envelope cannot be opened or trusted.</summary>
    public static string Decrypt(string data)
    {
        SecurityData.EncryptData envelope;
        try
        {
            envelope = SecurityData.EncryptData.Parse(data);
        }
        catch (FormatException e)
        {
            Log.Error(e.Message);
            return "";
        }
        if (!Envelope.TryReadParts(envelope.ToEnvelope(), out var message, out var iv, out var n, out var m, out var error))
        {
            Log.Error(error);
            return "";
        }
        // The sender's key rides inside the envelope, so a valid signature alone proves nothing about
        // who sealed it: only this run and the backend may.
        if (!transmitter.IsOwnKey(envelope.transmiter_public_key)
            && !(_server_public_key.Length > 0 && PublicKeyText.SameKey(_server_public_key, envelope.transmiter_public_key)))
        {
            Log.Warning("The data was sealed by an unknown sender");
            return "";
        }
        var payload = receiver.Decrypt(message, iv, envelope.transmiter_public_key, n, m);
        return payload is null ? "" : Encoding.UTF8.GetString(payload);
    }

    static string Seal(string toEncryptData, string recipientKey)
    {
        var package = transmitter.Seal(toEncryptData, recipientKey);
        if (package is null) return "";
        return SecurityData.EncryptData.From(Envelope.ToEnvelope(package, transmitter.publicKey)).ToJson();
    }
}
