using Shell.Startup;

namespace PackageBuilder;

/// <summary>
/// The publisher's side of the content signatures: a key file (PKCS#8 PEM, made by "keygen"), the
/// verification key it gives a package, and the detached ".sig" of the server configuration and the
/// newest MD5-list archive of a content build. Signatures are randomised: a rebuild keeps a ".sig"
/// that still verifies.
/// </summary>
public static class ContentSigning
{
    public static string ReadKey(string keyFile)
    {
        if (!File.Exists(keyFile)) throw new FileNotFoundException("missing signing key " + keyFile, keyFile);
        return File.ReadAllText(keyFile);
    }

    /// <summary>A new signing key in <paramref name="keyFile"/>, readable by its owner only; an existing file is kept.</summary>
    public static bool MakeKey(string keyFile)
    {
        if (File.Exists(keyFile)) return false;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(keyFile))!);
        var tmp = keyFile + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var f = new FileStream(tmp, options))
        using (var w = new StreamWriter(f)) w.Write(ContentSignature.NewPrivateKeyPem());
        File.Move(tmp, keyFile);
        return true;
    }

    /// <summary>Signs the published server configuration and its newest list archive.</summary>
    public static IReadOnlyList<string> SignContent(ContentReport report, string privateKeyPem)
    {
        var (version, _) = ContentBuild.ReadPrevious(report.Folder);
        var config = Xml.Load(Path.Combine(report.Folder, GameStart.CDN_XML_NAME));
        string name = ((System.Xml.XmlElement)config.SelectSingleNode("/root/Version")!).GetAttribute("md5url");
        var signed = new List<string>();
        foreach (var relative in new[] { version.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + name, GameStart.CDN_XML_NAME })
        {
            var file = Path.Combine(report.Folder, relative);
            var sig = file + ContentSignature.Extension;
            byte[] data = File.ReadAllBytes(file);
            string key = ContentSignature.VerificationKeyOf(privateKeyPem);
            if (File.Exists(sig) && ContentSignature.Check(data, File.ReadAllBytes(sig), key) == null) continue;
            AtomicFile.Write(sig, ContentSignature.Sign(data, privateKeyPem));
            signed.Add(relative + ContentSignature.Extension);
        }
        return signed;
    }
}
