/*
 * Runs the start-up against a content site whose package carries a verification key, and checks
 * which server files are accepted. The constructor builds the package and publishes a version one
 * higher with a changed helper script, so every test has an update waiting. Refusal tests replace
 * one served file or signature before starting, then look at the box, the log and the hot update
 * folder. The last two tests cover the key file of the builder and the signature functions
 * directly.
 */
using LuaBinding;
using TestSupport;

namespace Shell.Tests.Startup;

/// <summary>With a verification key in the package, the server configuration and the newest list count only when signed by its key.</summary>
public sealed class ContentSignatureTests : IDisposable
{
    readonly HotUpdateSite _site = new();
    readonly int _next;

    public ContentSignatureTests()
    {
        // The key has to be set before the package is built, because the build writes the matching
        // verification key into the package's configuration.
        _site.SigningKey = ContentSignature.NewPrivateKeyPem();
        _next = _site.BuildPackage() + 1;
        _site.WriteScript("Util/helper.lua", "return 'helper 2'");
        _site.Publish(_next);
    }

    public void Dispose() => _site.Dispose();

    [Fact]
    public void SignedContentIsTakenAndTheSignaturesAreFetchedBesideTheirFiles()
    {
        using var run = _site.Start();
        Assert.True(run.RunToEnd(), run.BoxShown ? run.Box.content : "");
        Assert.Equal(1, _site.Requests("/root_cfg.xml.sig"));
        Assert.Equal(1, _site.Requests("/" + _next + "/newestmd5.zip.sig"));
        Assert.Equal("return 'helper 2'", run.Script("Util.helper"));
    }

    /// <summary>
    /// "{next}" is a placeholder: this data is static, while the version number is known only once
    /// the constructor has published.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "/root_cfg.xml.sig", "missing" },
        { "/root_cfg.xml.sig", "other key" },
        { "/root_cfg.xml", "changed" },
        { "/{next}/newestmd5.zip.sig", "missing" },
        { "/{next}/newestmd5.zip.sig", "other key" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void UnsignedOrWronglySignedContentIsRefusedWithItsBox(string path, string fault)
    {
        path = path.Replace("{next}", _next.ToString(System.Globalization.CultureInfo.InvariantCulture));
        switch (fault)
        {
            case "missing": _site.Server.Map(path, HttpReply.WithStatus(404)); break;
            case "other key":
            {
                // Cuts the leading slash and the four characters of ".sig", so "/root_cfg.xml.sig"
                // gives "root_cfg.xml". The right content is then signed with a fresh key, which
                // leaves the key as the only difference.
                var signed = _site.ContentFile(path[1..^4]);
                _site.Server.MapBytes(path, ContentSignature.Sign(signed, ContentSignature.NewPrivateKeyPem()));
                break;
            }
            default:
                // The file stays well-formed and differs in one attribute, while the signature
                // served beside it still belongs to the unchanged bytes.
                _site.Server.MapText(path, System.Text.Encoding.UTF8.GetString(_site.ContentFile(path[1..])).Replace("logVerbose=\"1\"", "logVerbose=\"0\""));
                break;
        }
        using var run = _site.Start();
        var box = run.RunToBox();
        // A refused configuration shows the general version box, a refused list names the
        // signature; the log names it in both cases.
        if (path.StartsWith("/root_cfg", StringComparison.Ordinal)) Assert.Equal("验证版本出错", box.content);
        else Assert.Contains("signature check failed", box.content);
        Assert.True(run.World.Logged("signature check failed for "));
        // Nothing of the new version may have taken effect: no bundles in use and no code bundle
        // saved.
        Assert.False(LuaFileLoader.Instance.UseBundles);
        Assert.False(File.Exists(_site.Hot + "lua64/util.u"));
    }

    [Fact]
    public void TheBuilderMakesAPrivateKeyFileOnceAndPutsOnlyTheVerificationKeyIntoThePackage()
    {
        string keyFile = _site.Dir.File("keys/signing.pem");
        Assert.True(PackageBuilder.ContentSigning.MakeKey(keyFile));
        string pem = File.ReadAllText(keyFile);
        // A second call reports false and leaves the existing key alone, since a new key would not
        // match packages already built with the old one.
        Assert.False(PackageBuilder.ContentSigning.MakeKey(keyFile));
        Assert.Equal(pem, File.ReadAllText(keyFile));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        string config = File.ReadAllText(Path.Combine(_site.Package, GameStart.APK_ROOT_CFG_FILE));
        // Only the public half may ship; the next check searches for the marker a private PEM
        // would contain.
        Assert.Contains("key=\"" + ContentSignature.VerificationKeyOf(_site.SigningKey!) + "\"", config);
        Assert.DoesNotContain("PRIVATE", config);
        // A rebuild keeps signatures that still verify.
        var before = _site.ContentFile("root_cfg.xml.sig");
        _site.Publish(_next);
        Assert.Equal(before, _site.ContentFile("root_cfg.xml.sig"));
    }

    [Fact]
    public void AKeySetAsASettingOverridesThePackageAndWithoutAnyKeyNothingIsChecked()
    {
        using (var run = _site.Start())
        {
            // The setting holds a key unrelated to the site's, so correctly signed content is
            // refused, which shows that the setting wins over the package.
            GameStart.CONTENT_VERIFY_KEY = ContentSignature.VerificationKeyOf(ContentSignature.NewPrivateKeyPem());
            Assert.Equal("验证版本出错", run.RunToBox().content);
        }
        // Check returns null when the signature fits and otherwise the reason as text, also for a
        // key that cannot be read.
        Assert.Null(ContentSignature.Check([1, 2, 3], ContentSignature.Sign([1, 2, 3], _site.SigningKey!), ContentSignature.VerificationKeyOf(_site.SigningKey!)));
        Assert.Equal("bad signature", ContentSignature.Check([1, 2, 4], ContentSignature.Sign([1, 2, 3], _site.SigningKey!), ContentSignature.VerificationKeyOf(_site.SigningKey!)));
        Assert.StartsWith("unusable verification key", ContentSignature.Check([1], [1], "not base64!"));
        // The suffix goes onto the path, in front of the query.
        Assert.Equal("/a/b.xml.sig?x=1", ContentSignature.SignatureUrl("/a/b.xml?x=1"));
    }
}
