using System.Text;

namespace Bivu.Fuzz;

/// <summary>A broken rule: thrown so the fuzzer records the input as a crash.</summary>
public sealed class BrokenRuleException(string message) : Exception(message);

internal static class Check
{
    // Lenient decoding, as a text file or a reply read as text would be: bad bytes become U+FFFD.
    public static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    public static void That(bool condition, string rule)
    {
        if (!condition)
        {
            throw new BrokenRuleException(rule);
        }
    }

    public static string Text(ReadOnlySpan<byte> input) => Utf8.GetString(input);
}
