using System.Security.Cryptography;

namespace Kx.Tools.Content;

/// <summary>
/// The publisher's private key for size-list signatures. It lives outside the repository: a PEM
/// file named by --signing-key or by the setting KX_CONTENT_SIGNING_KEY. Without one, builds carry
/// no public key and lists go out unsigned (development content).
/// </summary>
public static class SigningKey
{
    public const string SETTING = "KX_CONTENT_SIGNING_KEY";

    /// <summary>The key named by <paramref name="path"/>, else by the setting; null when neither names one.</summary>
    public static ECDsa? Load(string? path)
    {
        path ??= Environment.GetEnvironmentVariable(SETTING);
        if (string.IsNullOrWhiteSpace(path))
        {
            return null;
        }

        string pem;
        try
        {
            pem = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentBuildException($"signing key \"{path}\" cannot be read: {e.Message}");
        }

        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            key.SignData([0], HashAlgorithmName.SHA256);
            return key;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new ContentBuildException($"signing key \"{path}\" is not an ECDSA private key in PEM form: {e.Message}");
        }
    }

    /// <summary>Writes a new P-256 private key, readable by its owner only; never replaces an existing file.</summary>
    public static void Generate(string path)
    {
        if (File.Exists(path))
        {
            throw new ContentBuildException($"\"{path}\" exists; a key is never overwritten");
        }

        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using var writer = new StreamWriter(path, System.Text.Encoding.ASCII, options);
        writer.Write(key.ExportPkcs8PrivateKeyPem());
        writer.Write('\n');
    }
}
