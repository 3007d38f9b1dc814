using System.Security.Cryptography;

namespace Shell.Startup;

/// <summary>
/// Detached signatures of the server configuration and the newest MD5 list, the root of trust of the
/// code they name: ECDSA P-256 over SHA-256 (the 64-byte r‖s form) in a file at the same path + ".sig".
/// The verification key is the Base64 SubjectPublicKeyInfo of the publisher's key.
/// </summary>
public static class ContentSignature
{
    public const string Extension = ".sig";

    /// <summary>The signature's URL: ".sig" after the path, the query kept.</summary>
    public static string SignatureUrl(string url)
    {
        int q = url.IndexOf('?');
        return q < 0 ? url + Extension : url[..q] + Extension + url[q..];
    }

    /// <summary>Null when <paramref name="signature"/> is a valid signature of <paramref name="data"/>, else why not.</summary>
    public static string? Check(byte[] data, byte[]? signature, string verificationKey)
    {
        if (signature == null || signature.Length == 0) return "no signature";
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(verificationKey.Trim()), out _);
            return key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)
                ? null : "bad signature";
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return "unusable verification key: " + e.GetType().Name;
        }
    }

    /// <summary>The signature of <paramref name="data"/> under a PKCS#8 PEM private key (the publisher's side).</summary>
    public static byte[] Sign(byte[] data, string privateKeyPem)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(privateKeyPem);
        return key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>The Base64 SubjectPublicKeyInfo of a PEM private key: the verification key that goes into a package.</summary>
    public static string VerificationKeyOf(string privateKeyPem)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(privateKeyPem);
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>A new P-256 private key as PKCS#8 PEM.</summary>
    public static string NewPrivateKeyPem()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return key.ExportPkcs8PrivateKeyPem();
    }
}
