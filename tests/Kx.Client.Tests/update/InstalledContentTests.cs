/*
 * Sets up a package folder and a persistent folder on disk, loads InstalledContent from them and
 * asks whether a Starter version is refused. Write places the key and version files, and Keep adds
 * a size list with its signature. The files must be in place before Load runs, because the answers
 * are taken from what it read. The theory varies the versions under a good signature, while the
 * fact signs the list with a foreign key.
 */
using System.Security.Cryptography;
using System.Text;
using Kx.AssetBundles;
using Kx.Client.Tests.Assets;
using Kx.Group;

namespace Kx.Client.Tests.Update;

/// <summary>Which content versions a signed package still takes, from its own version and the data folder's kept list.</summary>
public sealed class InstalledContentTests
{
    /// <summary>
    /// Versions compare part by part as numbers: 1.0.9 is below 1.0.10, although plain text order
    /// says the opposite. In the row "4", "3", "1", "2" the package went back from 3 to 1, so the
    /// kept 4 no longer counts and 2 only has to reach 1. In the last row the kept 3 would allow 4,
    /// but package 5 refuses it.
    /// </summary>
    [Theory]
    // kept list version, package version when it was kept, package version now, asked version, refused
    [InlineData("3", null, null, "2", true)]
    [InlineData("3", null, null, "3", false)]
    [InlineData("3", null, null, "3.1", false)]
    [InlineData("1.0.10", null, null, "1.0.9", true)]
    [InlineData("4", "3", "1", "2", false)]   // an older package reinstalled: the record starts again
    [InlineData("4", "3", "1", "0.9", true)]  // ... but nothing older than the package itself
    [InlineData("3", "1", "2", "2", true)]    // a newer package keeps the record
    [InlineData(null, null, "5", "4", true)]
    [InlineData(null, null, null, "1", false)]
    [InlineData("3", "1", "5", "4", true)]
    public void Content_older_than_the_kept_list_or_the_package_is_refused(string? kept, string? keptUnder, string? package, string asked, bool refused)
    {
        using var content = BuiltContent.Of("Launch Starter BeforeGame", new Dictionary<string, string> { ["Launch/Tips.txt"] = "x" }).Initialized();
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Write(content.Build.PackageFolder, ContentSignature.PUBLIC_KEY_FILE, ContentSignature.ExportPublicKey(key));
        // A null version writes no file, which is how the rows express a missing record.
        Write(content.Build.PackageFolder, InstalledContent.PACKAGE_VERSION_FILE, package);
        Write(content.PersistentBundles, InstalledContent.KEPT_PACKAGE_VERSION_FILE, keptUnder);
        if (kept is not null)
        {
            Keep(content, key, kept, signature: null);
        }

        var installed = new InstalledContent();
        using var signatures = new SizeListSignatures();
        content.Run(installed.Load(signatures));

        Assert.Equal(refused, installed.Refuses(GroupType.Starter, asked, out var reason));
        // A reason must be given exactly when the version is refused.
        Assert.Equal(refused, reason.Length > 0);
    }

    [Fact]
    public void A_kept_list_whose_signature_fails_is_not_used()
    {
        using var content = BuiltContent.Of("Launch Starter BeforeGame", new Dictionary<string, string> { ["Launch/Tips.txt"] = "x" }).Initialized();
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Write(content.Build.PackageFolder, ContentSignature.PUBLIC_KEY_FILE, ContentSignature.ExportPublicKey(key));
        // The package holds the public half of key, so a signature made with other cannot match.
        Keep(content, key, "3", signature: other);

        var installed = new InstalledContent();
        using var signatures = new SizeListSignatures();
        content.Run(installed.Load(signatures));

        // No package version was written, so a kept list at 3 would be the sole ground for
        // refusing 1.
        Assert.False(installed.Refuses(GroupType.Starter, "1", out _));
        Assert.Null(installed.VerifiedDigest("a.assetbundle"));
        Assert.True(content.Logged(Kx.Engine.Diagnostics.LogLevel.Error, "The data folder's verified Starter size list is not valid, so it is not used: the signature does not match the list"));
    }

    /// <summary>
    /// Writes a one-bundle Starter list and its signature; a null signature key means the list is
    /// signed with the package's own key.
    /// </summary>
    private static void Keep(BuiltContent content, ECDsa key, string version, ECDsa? signature)
    {
        var list = Encoding.UTF8.GetBytes(SizeListVersion.Line(version, GroupType.Starter) + "a.assetbundle,10," + new string('0', 32) + ",1,Starter\n");
        var file = InstalledContent.KeptListFile(GroupType.Starter);
        Directory.CreateDirectory(content.PersistentBundles);
        // The signature covers these exact bytes, so the array is written as it is, without the
        // newline that Write appends.
        File.WriteAllBytes(Path.Combine(content.PersistentBundles, file), list);
        Write(content.PersistentBundles, file + ContentSignature.SIGNATURE_SUFFIX, ContentSignature.Sign(list, signature ?? key));
    }

    private static void Write(string folder, string file, string? text)
    {
        if (text is not null)
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, file), text + "\n");
        }
    }
}
