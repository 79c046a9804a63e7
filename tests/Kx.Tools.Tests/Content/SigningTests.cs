/*
 * Follows a signing key along its whole way: written to a PEM file, loaded, used by build and
 * publish, and checked with the public key found in the package. The signed build places that
 * public key, and publish writes a signature beside the lists; a later unsigned run over the same
 * output must leave neither. Verify's refusals and the handling of key files have tests of their
 * own.
 */
using System.Security.Cryptography;
using Kx.AssetBundles;
using Kx.Tools.Content;

namespace Kx.Tools.Tests.Content;

public class SigningTests
{
    [Fact]
    public void Signed_build_carries_the_public_key_and_every_list_verifies_against_it()
    {
        using var project = new ScratchProject();
        var keyFile = Path.Combine(project.Root, "key.pem");
        SigningKey.Generate(keyFile);
        using var key = SigningKey.Load(keyFile)!;

        ContentBuilder.Build(project.Project, project.Out, new BuildOptions(SigningKey: key));
        var written = ContentPublisher.Publish(project.Out, "2", signingKey: key);

        var pem = File.ReadAllText(Path.Combine(project.Out, "package", "AssetBundles", ContentSignature.PUBLIC_KEY_FILE));
        // A private key in PEM form has PRIVATE in its header line, so this shows that only the
        // public half is exported.
        Assert.DoesNotContain("PRIVATE", pem, StringComparison.Ordinal);
        // The key is imported from the built package and not taken from the signing key, so the
        // check proves that the shipped file fits the signatures.
        using var publicKey = ContentSignature.ImportPublicKey(pem, out _)!;
        // Publish returns the signature files along with the lists; without them two lists must
        // remain.
        var lists = written.Where(f => !f.EndsWith(ContentSignature.SIGNATURE_SUFFIX, StringComparison.Ordinal)).ToList();
        Assert.Equal(2, lists.Count);
        foreach (var list in lists)
        {
            var bytes = File.ReadAllBytes(list);
            var signature = File.ReadAllText(list + ContentSignature.SIGNATURE_SUFFIX);
            Assert.True(ContentSignature.Verify(bytes, signature, publicKey, out var reason), reason);

            // One changed byte (a bundle's digest, say) breaks it.
            bytes[^3] ^= 1;
            Assert.False(ContentSignature.Verify(bytes, signature, publicKey, out reason));
            Assert.Equal("the signature does not match the list", reason);
        }
    }

    [Fact]
    public void Unsigned_publish_removes_a_stale_signature_and_the_package_has_no_key()
    {
        using var project = new ScratchProject();
        var keyFile = Path.Combine(project.Root, "key.pem");
        SigningKey.Generate(keyFile);
        // The key is used and disposed in its own block. The run after it publishes version 2
        // again, so the lists get the same paths and the old signatures would still lie beside
        // them.
        using (var key = SigningKey.Load(keyFile)!)
        {
            ContentBuilder.Build(project.Project, project.Out, new BuildOptions(SigningKey: key));
            ContentPublisher.Publish(project.Out, "2", signingKey: key);
        }

        ContentBuilder.Build(project.Project, project.Out);
        var written = ContentPublisher.Publish(project.Out, "2");

        Assert.All(written, f => Assert.False(File.Exists(f + ContentSignature.SIGNATURE_SUFFIX)));
        Assert.False(File.Exists(Path.Combine(project.Out, "package", "AssetBundles", ContentSignature.PUBLIC_KEY_FILE)));
    }

    /// <summary>
    /// Null and blank text count as no signature at all. "AAAA" is well-formed base64, so it gets
    /// past the text check and fails only when it is compared with the list.
    /// </summary>
    [Theory]
    [InlineData(null, "no signature")]
    [InlineData("  ", "no signature")]
    [InlineData("not*base64", "the signature is not base64 text")]
    [InlineData("AAAA", "the signature does not match the list")]
    public void Bad_signatures_are_refused_with_the_reason(string? signature, string expected)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

        Assert.False(ContentSignature.Verify("a,1,00000000000000000000000000000000,1,Starter\n", signature, key, out var reason));
        Assert.Equal(expected, reason);
    }

    [Fact]
    public void Keys_are_never_overwritten_and_bad_key_files_name_the_cause()
    {
        using var project = new ScratchProject();
        var keyFile = Path.Combine(project.Root, "key.pem");
        SigningKey.Generate(keyFile);
        var original = File.ReadAllText(keyFile);

        Assert.Throws<ContentBuildException>(() => SigningKey.Generate(keyFile));
        // Reading the file again shows that the refused call left the key as it was, which the
        // exception alone does not prove.
        Assert.Equal(original, File.ReadAllText(keyFile));
        // Only the owner may read or write the key file. Windows has no Unix file mode and
        // GetUnixFileMode throws there, hence the condition.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        }

        // The PEM label names a public key, so Load has to refuse the file by its kind.
        File.WriteAllText(keyFile, "-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----\n");
        var error = Assert.Throws<ContentBuildException>(() => SigningKey.Load(keyFile));
        Assert.Contains("is not an ECDSA private key", error.Message, StringComparison.Ordinal);
        // Assert.Throws wants this exact type, so a plain FileNotFoundException for the missing
        // file would fail the test.
        Assert.Throws<ContentBuildException>(() => SigningKey.Load(Path.Combine(project.Root, "missing.pem")));
    }
}
