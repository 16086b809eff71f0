using System.Security.Cryptography;
using System.Text;

namespace Zelt.Server.Core;

/// <summary>
/// Voucher codes: 16 symbols of a 32-symbol alphabet without look-alikes (80 random bits from the
/// system's cryptographic generator), shown in groups of four: "K7QD-2M9X-HC4T-WPZ8".
/// </summary>
public static class VoucherCodes
{
    private const string Alphabet = "0123456789ABCDEFGHJKMNPQRSTVWXYZ"; // no I, L, O, U
    private const int Symbols = 16;

    public static string NewCode()
    {
        Span<byte> bytes = stackalloc byte[Symbols];
        RandomNumberGenerator.Fill(bytes);
        var sb = new StringBuilder(Symbols + 3);
        for (var i = 0; i < Symbols; i++)
        {
            if (i > 0 && i % 4 == 0) sb.Append('-');
            sb.Append(Alphabet[bytes[i] & 31]);
        }
        return sb.ToString();
    }

    /// <summary>
    /// The stored form of a code as typed or scanned: case, spaces and dashes don't matter, and the
    /// look-alikes O, I and L read as 0, 1 and 1. Null when it cannot be a voucher code.
    /// </summary>
    public static string? Normalize(string? input)
    {
        if (string.IsNullOrWhiteSpace(input) || input.Length > 64) return null;
        var sb = new StringBuilder(Symbols + 3);
        var n = 0;
        foreach (var raw in input)
        {
            if (raw is '-' or ' ' or '\t' or '\r' or '\n') continue;
            var ch = char.ToUpperInvariant(raw) switch { 'O' => '0', 'I' or 'L' => '1', var x => x };
            if (!Alphabet.Contains(ch)) return null;
            if (n == Symbols) return null;
            if (n > 0 && n % 4 == 0) sb.Append('-');
            sb.Append(ch);
            n++;
        }
        return n == Symbols ? sb.ToString() : null;
    }
}
