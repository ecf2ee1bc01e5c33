using System.Security.Cryptography;

namespace Zunar;

/// <summary>
/// Wraps a script loader so that only signed chunks load: the first 128 bytes of a chunk are an RSA signature
/// over the rest, checked with the public key given as Base64 text of an RSA key blob.
/// </summary>
public class SignatureLoader
{
    const int SignatureLength = 128;

    readonly ZunarEnv.CustomLoader userLoader;
    readonly RSACryptoServiceProvider rsa = new();

    public SignatureLoader(string publicKey, ZunarEnv.CustomLoader loader)
    {
        rsa.ImportCspBlob(Convert.FromBase64String(publicKey));
        userLoader = loader;
    }

    byte[]? load_and_verify(ref string filepath)
    {
        byte[]? data = userLoader(ref filepath);
        if (data == null)
            return null;
        if (data.Length < SignatureLength)
            throw new InvalidProgramException(filepath + " length less than 128!");
        byte[] body = data[SignatureLength..];
        // SHA-256 rather than SHA-1, whose collisions let a forged chunk share a signature with a signed one.
        if (!rsa.VerifyData(body, data.AsSpan(0, SignatureLength).ToArray(), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1))
            throw new InvalidProgramException(filepath + " has invalid signature!");
        return body;
    }

    public static implicit operator ZunarEnv.CustomLoader(SignatureLoader signatureLoader) => signatureLoader.load_and_verify;
}
