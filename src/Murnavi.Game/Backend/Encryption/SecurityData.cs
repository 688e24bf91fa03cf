using Murnavi.Protocol.Sealing;

namespace Murnavi.Game.Backend.Encryption;

public static class SecurityData
{
    /// <summary>The envelope record; the field order is the order on the wire.</summary>
    public sealed class EncryptData
    {
        public string message = "";
        public string iv = "";
        public string transmiter_public_key = "";
        public string encryption_data_length = "";
        public string signed_data_length = "";

        public string ToJson() => ToEnvelope().ToJson();

        /// <summary>Throws <see cref="FormatException"/> when the text is not an envelope.</summary>
        public static EncryptData Parse(string text) => From(SealedEnvelope.Parse(text));

        internal static EncryptData From(SealedEnvelope e) => new()
        {
            message = e.Message,
            iv = e.Iv,
            transmiter_public_key = e.TransmitterPublicKey,
            encryption_data_length = e.EncryptionDataLength,
            signed_data_length = e.SignedDataLength,
        };

        internal SealedEnvelope ToEnvelope() => new(message, iv, transmiter_public_key,
            encryption_data_length, signed_data_length);
    }
}
