/*
 * Pins down the sealed envelope: its lengths, member names and order, the reading of public keys,
 * and the refusal of damaged input. Most tests seal with the shared Sender for the shared
 * Recipient, then open the result or inspect its JSON through Members. Open reports trouble
 * through a status, whereas Seal throws on a recipient key it cannot read. The last test runs the
 * same format through BackendSeal in both directions.
 */
using Murnavi.Protocol.Sealing;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Murnavi.Game.Tests.Encryption;

public class EnvelopeTests
{
    /// <summary>
    /// xUnit creates a new class instance for each test, so static fields let the tests share these
    /// pairs instead of generating keys every time.
    /// </summary>
    static readonly RSA Sender = Envelope.CreateKeyPair();
    static readonly RSA Recipient = Envelope.CreateKeyPair();
    static readonly string RecipientKey = PublicKeyText.Write(Recipient);

    static JsonElement Members(string envelope) => JsonDocument.Parse(envelope).RootElement;

    /// <summary>
    /// The lengths fit 128 + 16 × (n / 16 + 1) with whole-number division. For 15 bytes that is 128
    /// + 16 = 144; for 16 bytes a full extra block is added, giving 160; for 100 bytes it is 128 +
    /// 112 = 240.
    /// </summary>
    [Theory]
    [InlineData(0, 144)]
    [InlineData(15, 144)]
    [InlineData(16, 160)]
    [InlineData(100, 240)]
    public void Cipher_length_follows_the_padding_rule(int payloadBytes, int expected)
    {
        // The letter a takes one byte in UTF-8, so the character count equals the payload's byte
        // count.
        var envelope = Envelope.Seal(new string('a', payloadBytes), Sender, RecipientKey);
        var e = Members(envelope);
        Assert.Equal(expected.ToString(), e.GetProperty("encryption_data_length").GetString());
        Assert.Equal("128", e.GetProperty("signed_data_length").GetString());
        Assert.Equal(expected + 128, Convert.FromBase64String(e.GetProperty("message").GetString()!).Length);
        Assert.Equal(16, Convert.FromBase64String(e.GetProperty("iv").GetString()!).Length);
        Assert.Equal(expected, Envelope.CipherLength(payloadBytes));
    }

    [Fact]
    public void Envelope_members_are_strings_in_the_wire_order()
    {
        var e = Members(Envelope.Seal("{}", Sender, RecipientKey));
        // Names and order are compared exactly, so the spelling "transmiter_public_key" is part of
        // the format and must not be changed on one side alone.
        Assert.Equal(
            ["message", "iv", "transmiter_public_key", "encryption_data_length", "signed_data_length"],
            e.EnumerateObject().Select(p => p.Name).ToArray());
        // The two lengths also travel as strings, not as JSON numbers.
        Assert.All(e.EnumerateObject(), p => Assert.Equal(JsonValueKind.String, p.Value.ValueKind));
        Assert.True(PublicKeyText.SameKey(PublicKeyText.Write(Sender), e.GetProperty("transmiter_public_key").GetString()!));
    }

    /// <summary>
    /// The last text has characters that take two UTF-16 units and four UTF-8 bytes, so a
    /// conversion that splits a pair would show up.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("مرحبا بالعالم، كيف حالك؟")]
    [InlineData("emoji 😀 and 𝄞 outside the basic plane")]
    public void Sealed_text_opens_to_itself(string text)
    {
        var result = Envelope.Open(Envelope.Seal(text, Sender, RecipientKey), Recipient);
        Assert.Equal(OpenStatus.Verified, result.Status);
        Assert.Equal(text, result.PayloadText);
    }

    [Fact]
    public void Many_senders_keep_verifying_past_the_imported_key_cache()
    {
        // More distinct senders than one thread keeps imported, then the first one again: each
        // envelope must still be checked against its own sender, never a stale or disposed key.
        var senders = Enumerable.Range(0, 300).Select(_ => Envelope.CreateKeyPair()).ToArray();
        // Sealed now but opened again only after the loop, by which time 299 other senders have
        // been used since the key of senders[0].
        var first = Envelope.Seal("first", senders[0], RecipientKey);
        foreach (var (sender, i) in senders.Select((s, i) => (s, i)))
            Assert.Equal($"n{i}", Envelope.Open(Envelope.Seal($"n{i}", sender, RecipientKey), Recipient).PayloadText);
        Assert.Equal(OpenStatus.Verified, Envelope.Open(first, Recipient).Status);

        // A signature by one sender presented under another sender's key is refused even when
        // both keys are already imported.
        var forged = JsonDocument.Parse(Envelope.Seal("x", senders[1], RecipientKey)).RootElement
            .EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString());
        forged["transmiter_public_key"] = PublicKeyText.Write(senders[2]);
        Assert.Equal(OpenStatus.SignatureMismatch, Envelope.Open(JsonSerializer.Serialize(forged), Recipient).Status);
    }

    /// <summary>
    /// Equal payloads must not be recognisable from their envelopes, so Seal needs a fresh iv for
    /// each call.
    /// </summary>
    [Fact]
    public void Two_envelopes_of_one_payload_differ()
    {
        var a = Members(Envelope.Seal("same", Sender, RecipientKey));
        var b = Members(Envelope.Seal("same", Sender, RecipientKey));
        Assert.NotEqual(a.GetProperty("message").GetString(), b.GetProperty("message").GetString());
        Assert.NotEqual(a.GetProperty("iv").GetString(), b.GetProperty("iv").GetString());
    }

    /// <summary>
    /// Reading into a dictionary of strings works because all envelope members are strings. One
    /// member is changed and the others keep their values.
    /// </summary>
    static string Tamper(string envelope, string member, Func<string, string> change)
    {
        var obj = JsonSerializer.Deserialize<Dictionary<string, string>>(envelope)!;
        obj[member] = change(obj[member]);
        return JsonSerializer.Serialize(obj);
    }

    /// <summary>
    /// Changes are functions because they apply to an envelope sealed inside the test. A signed
    /// length off by one can still be read but does not verify, while 100000 exceeds the message
    /// and fails earlier. The 18-byte payload has a cipher length of 160, so taking 16 away
    /// declares 144, which fails.
    /// </summary>
    public static TheoryData<string, Func<string, string>, OpenStatus> Tampering => new()
    {
        { "signed_data_length", v => (int.Parse(v) + 1).ToString(), OpenStatus.SignatureMismatch },
        { "signed_data_length", v => (int.Parse(v) - 1).ToString(), OpenStatus.SignatureMismatch },
        { "signed_data_length", _ => "100000", OpenStatus.Failed },
        { "encryption_data_length", v => (int.Parse(v) - 16).ToString(), OpenStatus.Failed },
        { "encryption_data_length", _ => "-1", OpenStatus.Failed },
        { "encryption_data_length", _ => "not a number", OpenStatus.Failed },
        { "iv", _ => Convert.ToBase64String(new byte[8]), OpenStatus.Failed },
        { "message", _ => "***", OpenStatus.Failed },
        { "transmiter_public_key", _ => PublicKeyText.Write(Envelope.CreateKeyPair()), OpenStatus.SignatureMismatch },
        { "transmiter_public_key", _ => "{}", OpenStatus.Failed },
    };

    [Theory]
    [MemberData(nameof(Tampering))]
    public void Tampered_envelopes_never_yield_a_payload(string member, Func<string, string> change, OpenStatus expected)
    {
        var envelope = Tamper(Envelope.Seal("payload to protect", Sender, RecipientKey), member, change);
        var result = Envelope.Open(envelope, Recipient);
        Assert.Equal(expected, result.Status);
        // A refusal gives a null Payload but an empty PayloadText. An empty message that verifies
        // has the same text, so callers must look at Status to tell them apart.
        Assert.Null(result.Payload);
        Assert.Equal("", result.PayloadText);
    }

    /// <summary>
    /// The rows cover text that is not JSON, a root that is not an object and an object without the
    /// other members. An exception from Open would fail the test, since nothing here catches it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("{\"message\":\"\"}")]
    public void Malformed_envelopes_fail_without_throwing(string text)
        => Assert.Equal(OpenStatus.Failed, Envelope.Open(text, Recipient).Status);

    [Fact]
    public void Envelope_for_another_key_does_not_open()
    {
        // Sealed for Recipient but opened with Sender's private key. Being the signer gives no way
        // to read the message.
        var result = Envelope.Open(Envelope.Seal("secret", Sender, RecipientKey), Sender);
        Assert.Equal(OpenStatus.Failed, result.Status);
        Assert.NotEmpty(result.Error);
    }

    /// <summary>
    /// The modulus has 128 bytes, which is 172 characters in base64. The text before it takes 30
    /// and the closing quote and brace take 2, so 30 + 172 + 2 = 204.
    /// </summary>
    [Fact]
    public void Public_key_text_of_a_1024_bit_key_with_exponent_65537_has_204_characters()
    {
        var text = PublicKeyText.Write(Recipient);
        Assert.Equal(204, text.Length);
        Assert.StartsWith("{\"Exponent\":\"AQAB\",\"Modulus\":\"", text);
    }

    [Fact]
    public void Public_key_text_reads_base64_and_byte_arrays_alike()
    {
        var p = Recipient.ExportParameters(false);
        // Bytes are turned into ints because the serializer would write a byte array as base64.
        // This form uses values from 0 to 255 with a leading zero on the modulus, which must not
        // count as part of the number.
        var arrays = JsonSerializer.Serialize(new
        {
            Exponent = p.Exponent!.Select(b => (int)b).ToArray(),
            Modulus = new[] { 0 }.Concat(p.Modulus!.Select(b => (int)b)).ToArray(), // sign byte
        });
        // The same key as signed bytes, where 200 is written as -56. Both array forms must compare
        // equal to the base64 form.
        var signed = JsonSerializer.Serialize(new
        {
            Exponent = p.Exponent!.Select(b => (int)(sbyte)b).ToArray(),
            Modulus = p.Modulus!.Select(b => (int)(sbyte)b).ToArray(),
        });
        Assert.True(PublicKeyText.SameKey(PublicKeyText.Write(p), arrays));
        Assert.True(PublicKeyText.SameKey(PublicKeyText.Write(p), signed));
        var result = Envelope.Open(Envelope.Seal("by arrays", Sender, arrays), Recipient);
        Assert.Equal("by arrays", result.PayloadText);
    }

    /// <summary>
    /// The rows cover a missing modulus, invalid base64, an array value of 300 that does not fit a
    /// byte, and a value of the wrong type. TryRead reports these through its result and an error
    /// text, and Seal turns the same refusal into a FormatException.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"Exponent\":\"AQAB\"}")]
    [InlineData("{\"Exponent\":\"AQAB\",\"Modulus\":\"@@\"}")]
    [InlineData("{\"Exponent\":[1,0,1],\"Modulus\":[1,300]}")]
    [InlineData("{\"Exponent\":true,\"Modulus\":\"AQAB\"}")]
    public void Bad_public_key_texts_are_refused(string text)
    {
        Assert.False(PublicKeyText.TryRead(text, out _, out var error));
        Assert.NotEmpty(error);
        Assert.Throws<FormatException>(() => Envelope.Seal("x", Sender, text));
    }

    [Fact]
    public void Backend_mirror_opens_client_requests_and_seals_answers_the_client_opens()
    {
        // The client signs with one pair and receives with another, so the answer must be sealed
        // for clientReceiver, not for the key that signed the request.
        using var backend = Envelope.CreateKeyPair();
        using var clientSigner = Envelope.CreateKeyPair();
        using var clientReceiver = Envelope.CreateKeyPair();

        var request = Envelope.Seal("{\"userId\":\"42\"}", clientSigner, PublicKeyText.Write(backend));
        var opened = BackendSeal.OpenFromClient(request, backend);
        Assert.True(opened.Verified);
        Assert.Equal("{\"userId\":\"42\"}", opened.PayloadText);
        // Verified ties an envelope only to the key it carries. Who sent it is settled by
        // comparing SenderPublicKey with the expected key.
        Assert.True(PublicKeyText.SameKey(PublicKeyText.Write(clientSigner), opened.SenderPublicKey));

        // SealForClient takes the recipient's key text before the sender's pair, the reverse of
        // Envelope.Seal.
        var answer = BackendSeal.SealForClient("{\"Parts\":\"…\"}", PublicKeyText.Write(clientReceiver), backend);
        var back = Envelope.Open(answer, clientReceiver);
        Assert.True(back.Verified);
        Assert.Equal("{\"Parts\":\"…\"}", back.PayloadText);
        Assert.True(PublicKeyText.SameKey(PublicKeyText.Write(backend), back.SenderPublicKey));
    }
}
