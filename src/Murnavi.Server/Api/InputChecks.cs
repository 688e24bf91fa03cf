using Murnavi.Server.Core;
using System.Text.Json;

namespace Murnavi.Server.Api;

/// <summary>
/// Refuses bodies that no store could keep faithfully before any endpoint reads them: bytes that
/// are not UTF-8, JSON that does not parse, and texts with a NUL character or half of a UTF-16
/// surrogate pair (PostgreSQL cannot store the first, nothing can write the second back out).
/// The same refusal on SQLite and PostgreSQL, so both stores hold the same data.
/// </summary>
public static class InputChecks
{
    public static void UseInputChecks(this WebApplication app) =>
        app.Use(async (http, next) =>
        {
            var request = http.Request;
            if (HttpMethods.IsGet(request.Method) || HttpMethods.IsHead(request.Method) || request.ContentLength == 0)
            {
                await next(http);
                return;
            }
            request.EnableBuffering();
            using var buffer = new MemoryStream();
            await request.Body.CopyToAsync(buffer, http.RequestAborted);
            request.Body.Position = 0;
            if (buffer.Length > 0 && Problem(buffer.GetBuffer().AsSpan(0, (int)buffer.Length)) is { } problem)
                throw BackendException.Invalid(problem);
            await next(http);
        });

    /// <summary>What is wrong with a JSON body, or null when every text in it can be stored as it is.</summary>
    public static string? Problem(ReadOnlySpan<byte> utf8)
    {
        if (!System.Text.Unicode.Utf8.IsValid(utf8)) return "The request body is not valid UTF-8.";
        try
        {
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 64 });
            while (reader.Read())
                if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName && TextProblem(reader.GetString()!) is { } p)
                    return p;
            return null;
        }
        catch (JsonException)
        {
            return "The request body is not valid JSON.";
        }
        catch (InvalidOperationException)
        {
            // An escaped half of a surrogate pair ("\ud800") cannot become text.
            return "A text in the request holds half of a UTF-16 surrogate pair.";
        }
    }

    /// <summary>Checks every text of an opened sealed payload the same way.</summary>
    public static string? PayloadProblem(string payload)
    {
        if (TextProblem(payload) is { } raw) return raw;
        return Problem(System.Text.Encoding.UTF8.GetBytes(payload));
    }

    public static string? TextProblem(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\0') return "Texts may not hold the NUL character.";
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            if (char.IsSurrogate(c)) return "A text in the request holds half of a UTF-16 surrogate pair.";
        }
        return null;
    }
}
