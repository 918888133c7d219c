using System.IO.Compression;
using System.Security.Cryptography;
using Skeinwork.Startup;

namespace Skeinwork.Publisher.Tests;

/// <summary>Publishing with a signing key: every list and the manifest carry a signature the public key checks.</summary>
public sealed class SigningTests : IDisposable
{
    private readonly ContentFixture _f = new();

    public void Dispose() => _f.Dispose();

    private PublishResult Publish(string keyFile) =>
        new ContentPublisher(new PublishOptions { Source = _f.Source, Output = _f.Output, SettingsPath = _f.SettingsPath, Encrypt = true, SigningKeyPath = keyFile }).Publish();

    [Fact]
    public void Lists_and_the_manifest_are_signed_with_their_unit_and_version_and_the_zips_carry_the_list_signature()
    {
        _f.WriteSmallSource();
        var (priv, pub) = ContentSignature.NewKeyPair();
        var keyFile = Path.Combine(_f.Root, "key.json");
        File.WriteAllText(keyFile, "{ \"ContentSigningKey\": \"" + priv + "\" }");
        Publish(keyFile);
        _f.Write("games/7/files/rules.txt", "roll two dice\n");
        var manifest = Publish(keyFile).Manifest;

        foreach (var (folder, unit, version) in new[] { ("", 0, manifest.Hall.ResourceVersion), ("Game_7/", 7, manifest.Games.Single().ResourceVersion) })
        {
            var list = File.ReadAllBytes(Path.Combine(_f.Platform, folder + "files.txt"));
            var signature = File.ReadAllText(Path.Combine(_f.Platform, folder + "files.txt.sig"));
            var beside = ContentSignature.Check(list, signature, pub);
            Assert.Equal(new ContentSignature.Signed(ContentSignature.ListKind, unit, version), beside with { Expires = null });
            // Beside the list the signature expires after the publisher's lifetime (30 days unless told otherwise).
            Assert.InRange(beside.Expires!.Value, DateTimeOffset.UtcNow.AddDays(29.9), DateTimeOffset.UtcNow.AddDays(30));
            Assert.Throws<CryptographicException>(() => ContentSignature.Check(list.Append((byte)'\n').ToArray(), signature, pub));
            Assert.Throws<CryptographicException>(() => ContentSignature.Check(list, signature, ContentSignature.NewKeyPair().PublicKey));
            using var zip = ZipFile.OpenRead(Path.Combine(_f.Platform, "Zips", unit == 0 ? "res.zip" : "Game_7.zip"));
            using var inside = new StreamReader(zip.GetEntry((unit == 0 ? "" : "Game_7/") + "files.txt.sig")!.Open());
            // The zip's copy binds the same list, unit and version with no expiry, so an unchanged zip keeps its bytes.
            Assert.Equal(new ContentSignature.Signed(ContentSignature.ListKind, unit, version), ContentSignature.Check(list, inside.ReadToEnd(), pub));
        }
        Assert.Equal(2, manifest.Games.Single().ResourceVersion);
        var signed = ContentSignature.Check(File.ReadAllBytes(Path.Combine(_f.Output, "manifest.json")), File.ReadAllText(Path.Combine(_f.Output, "manifest.json.sig")), pub);
        Assert.Equal(ContentSignature.ManifestKind, signed.Kind);

        // Publishing without the key takes the signatures away rather than leave stale ones.
        _f.Publish();
        Assert.False(File.Exists(Path.Combine(_f.Platform, "files.txt.sig")));
        Assert.False(File.Exists(Path.Combine(_f.Output, "manifest.json.sig")));
    }

    [Theory]
    [InlineData("no key", "unless it is published with --signing-key")]
    [InlineData("another key", "the signing key is not the pair of \"ContentPublicKey\"")]
    [InlineData("the pair", null)]
    public void Settings_that_require_signed_content_warn_when_the_client_would_refuse_the_output(string signing, string? warning)
    {
        _f.WriteSmallSource();
        var (priv, pub) = ContentSignature.NewKeyPair();
        File.WriteAllText(_f.SettingsPath, "{ \"wavCode\": \"" + ContentFixture.Key + "\", \"RequireSignedContent\": true, \"ContentPublicKey\": \"" + pub + "\" }");
        var keyFile = Path.Combine(_f.Root, "key.json");
        File.WriteAllText(keyFile, "{ \"ContentSigningKey\": \"" + (signing == "another key" ? ContentSignature.NewKeyPair().PrivateKey : priv) + "\" }");
        var progress = new StringWriter();
        new ContentPublisher(new PublishOptions { Source = _f.Source, Output = _f.Output, SettingsPath = _f.SettingsPath, SigningKeyPath = signing == "no key" ? null : keyFile }, progress).Publish();
        var warnings = progress.ToString().Split('\n').Where(l => l.StartsWith("warning:", StringComparison.Ordinal)).ToList();
        if (warning == null) Assert.Empty(warnings);
        else Assert.Contains(warnings, l => l.Contains(warning, StringComparison.Ordinal));
    }

    [Fact]
    public void A_bad_signing_key_is_refused_before_the_output_is_touched()
    {
        _f.WriteSmallSource();
        var keyFile = Path.Combine(_f.Root, "key.json");
        File.WriteAllText(keyFile, "{ \"ContentSigningKey\": \"not a key\" }");
        var e = Assert.Throws<PublishException>(() => Publish(keyFile));
        Assert.Contains("signing key", string.Join("\n", e.Problems));
        Assert.False(Directory.Exists(_f.Output));
    }
}
