/*
 * Compares derived keys, as lower-case hex, with fixed expected values for several iteration
 * counts and lengths.
 */
using System.Text;

namespace Cloudhook.Game.Tests.Storage;

// The known-answer test leans on ReferenceCipher, so its key derivation is checked against published PBKDF2-HMAC-SHA1
// vectors first.
public sealed class ReferenceCipherTests
{
    /// <summary>
    /// SHA-1 yields 20 bytes a block, so the 25-byte row needs a second block cut to 5. Two
    /// iterations is the smallest count that combines successive rounds.
    /// </summary>
    [Theory]
    [InlineData("password", "salt", 1, 20, "0c0420aeb2698345cf5eac70bf2d83c965ad8ee6")]
    [InlineData("password", "salt", 2, 20, "ea600e44311f192490414fa62d3027f05da0c066")]
    [InlineData("password", "salt", 4096, 20, "4b26e5f19ecd8cad1b1bff6b7839d8b12183b633")]
    [InlineData("passwordPASSWORDpassword", "saltSALTsaltSALTsaltSALTsaltSALTsalt", 4096, 25,
        "3d2eec4fe41c849b80c8d83662c0e44a8b291a964cf2f07038")]
    public void Reference_pbkdf2_matches_published_vectors(string password, string salt, int iterations, int length, string hex)
    {
        byte[] derived = ReferenceCipher.Pbkdf2HmacSha1(Encoding.ASCII.GetBytes(password), Encoding.ASCII.GetBytes(salt), iterations, length);
        Assert.Equal(hex, Convert.ToHexStringLower(derived));
    }
}
