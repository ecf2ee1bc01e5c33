/*
 * Checks the script loader that verifies a signature placed before each chunk. Signed builds such
 * a chunk with a key made for the run, and Over wraps the bytes in a SignatureLoader that knows
 * only the public half.
 */
using System.Security.Cryptography;
using System.Text;
using Zunar;

namespace Client.Tests.Script;

public class SignatureLoaderTests
{
    /// <summary>
    /// A 1024-bit RSA key gives signatures of 128 bytes, the length that the loader expects in
    /// front of the body.
    /// </summary>
    static readonly RSACryptoServiceProvider Key = new(1024);
    static readonly string PublicKey = Convert.ToBase64String(Key.ExportCspBlob(false));

    static byte[] Signed(string chunk)
    {
        byte[] body = Encoding.UTF8.GetBytes(chunk);
        return Key.SignData(body, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1).Concat(body).ToArray();
    }

    static ZunarEnv.CustomLoader Over(byte[]? bytes) => new SignatureLoader(PublicKey, (ref string _) => bytes);

    [Fact]
    public void SignedChunkLoadsWithoutItsSignature()
    {
        string name = "mod";
        Assert.Equal("return 1", Encoding.UTF8.GetString(Over(Signed("return 1"))(ref name)!));
        // Null from the inner loader is passed on unverified as null.
        Assert.Null(Over(null)(ref name));
    }

    [Fact]
    public void ShortOrTamperedChunksAreRefused()
    {
        string name = "mod";
        Assert.Equal("mod length less than 128!", Assert.Throws<InvalidProgramException>(() => Over(new byte[100])(ref name)).Message);
        byte[] tampered = Signed("return 1");
        // Flips the lowest bit of the last byte, so the body ends in 0 instead of 1 and no longer
        // matches its signature.
        tampered[^1] ^= 1;
        Assert.Equal("mod has invalid signature!", Assert.Throws<InvalidProgramException>(() => Over(tampered)(ref name)).Message);
    }
}
