using System.Security.Cryptography;

namespace Murnavi.Protocol.Sealing;

/// <summary>
/// The server's side of the envelope. Requests from the game are sealed for the backend key and
/// signed with the game's per-run transmitter key; answers are sealed for the receiver key the game
/// sent as "publicKey" and signed with the backend key, so the game can tell they came from us.
/// </summary>
public static class BackendSeal
{
    /// <summary>
    /// Opens a request payload sealed for the backend key. Only a <see cref="OpenStatus.Verified"/>
    /// result carries a payload; anything else must be refused.
    /// </summary>
    public static OpenResult OpenFromClient(string envelopeText, RSA backendKey) => Envelope.Open(envelopeText, backendKey);

    /// <summary>
    /// Seals an answer for the game's receiver key. Throws <see cref="FormatException"/> when the
    /// client's key text is not a public key.
    /// </summary>
    public static string SealForClient(string payloadText, string clientReceiverPublicKeyText, RSA backendKey)
        => Envelope.Seal(payloadText, backendKey, clientReceiverPublicKeyText);
}
