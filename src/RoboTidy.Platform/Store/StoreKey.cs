using System.Text;

namespace RoboTidy.Platform.Store;

/// <summary>Key rules shared by every store, so a key that works in memory also survives a round trip through the file.</summary>
internal static class StoreKey
{
    /// <summary>UTF-8 that refuses lone surrogates instead of silently turning them into U+FFFD.</summary>
    public static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static void Validate(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        try
        {
            _ = StrictUtf8.GetByteCount(key);
        }
        catch (EncoderFallbackException e)
        {
            throw new ArgumentException("A store key must be valid text (it contains a lone surrogate).", nameof(key), e);
        }
    }
}
