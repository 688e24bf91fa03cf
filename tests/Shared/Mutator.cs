using System.Text;

namespace Murnavi.Tests.Fuzzing;

/// <summary>
/// A small mutation fuzzer: from valid seed inputs it makes broken ones (bit flips, cut, doubled or
/// deleted spans, random bytes, and tokens that have broken parsers before: lone surrogates, NUL,
/// huge numbers, deep nesting, wrong kinds of values). Seeded, so a failure names the input that
/// caused it and can be replayed. The number of inputs per harness is MURNAVI_FUZZ_INPUTS (a few
/// hundred by default, so the suite stays fast; a million for a long run).
/// </summary>
public sealed class Mutator(int seed)
{
    public const string CountVariable = "MURNAVI_FUZZ_INPUTS";

    public static int Count(int byDefault = 300) =>
        int.TryParse(Environment.GetEnvironmentVariable(CountVariable), out var n) && n > 0 ? n : byDefault;

    static readonly string[] Tokens =
    [
        "null", "true", "false", "0", "-0", "1.5", "-1", "2147483648", "-2147483649", "1e309", "99999999999999999999999",
        "\"\"", "\"\\ud800\"", "\"\\udc00x\"", "\"\\u0000\"", "\"\\uffff\"", "\"\u202e\"", "\"a\\\"b\"", "\"😀\"",
        "[]", "{}", "[null]", "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]",
        "{\"\":{}}", ",", ":", "\"", "{", "}", "[", "]", "\\", "\\u", "\u0000", "'", "0399", "\"0399\"", "NaN", "Infinity",
    ];

    readonly Random _random = new(seed);

    public int Next(int max) => _random.Next(max);

    /// <summary>One to four mutations of one of the seeds.</summary>
    public byte[] Mutate(IReadOnlyList<byte[]> seeds)
    {
        var data = new List<byte>(seeds[_random.Next(seeds.Count)]);
        var steps = 1 + _random.Next(4);
        for (var i = 0; i < steps; i++) MutateOnce(data);
        return [.. data];
    }

    public string MutateText(IReadOnlyList<string> seeds) =>
        Encoding.UTF8.GetString(Mutate(seeds.Select(s => Encoding.UTF8.GetBytes(s)).ToList()));

    void MutateOnce(List<byte> data)
    {
        var at = data.Count == 0 ? 0 : _random.Next(data.Count);
        switch (_random.Next(9))
        {
            case 0 when data.Count > 0: data[at] ^= (byte)(1 << _random.Next(8)); break;
            case 1 when data.Count > 0: data[at] = (byte)_random.Next(256); break;
            case 2: data.InsertRange(at, Enumerable.Range(0, 1 + _random.Next(8)).Select(_ => (byte)_random.Next(256))); break;
            case 3 when data.Count > 0: data.RemoveRange(at, Math.Min(data.Count - at, 1 + _random.Next(16))); break;
            case 4 when data.Count > 0: data.RemoveRange(at, data.Count - at); break; // truncated
            case 5 when data.Count > 0:
                var len = Math.Min(data.Count - at, 1 + _random.Next(32));
                data.InsertRange(at, data.GetRange(at, len));
                break;
            case 6 or 7:
                // Replace a value-like span (after ':' or '[' or ',') with a token.
                var token = Encoding.UTF8.GetBytes(Tokens[_random.Next(Tokens.Length)]);
                var start = data.FindIndex(at, b => b is (byte)':' or (byte)'[' or (byte)',');
                if (start < 0) { data.InsertRange(at, token); break; }
                var end = data.FindIndex(start + 1, b => b is (byte)',' or (byte)'}' or (byte)']');
                if (end < 0) end = data.Count;
                data.RemoveRange(start + 1, end - start - 1);
                data.InsertRange(start + 1, token);
                break;
            default:
                data.InsertRange(at, Encoding.UTF8.GetBytes(Tokens[_random.Next(Tokens.Length)]));
                break;
        }
    }
}
