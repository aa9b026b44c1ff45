/*
 * Checks the bundle tool's key generation and the signature it stores beside a built set. The
 * constructor writes a one-note content folder, and Tool runs a command in process and returns its
 * exit code and error text. The main test follows one chain: keygen, a signed build, then a
 * hotupdate that takes the first build as its old set, with the signatures read back by
 * SignatureIn and checked over the bytes from ManifestIn. The remaining tests cover refused
 * command lines and an unusable key file.
 */
using System.Security.Cryptography;
using AssetBundles;
using BundleTool;

namespace Framework.Tests.Packaging;

/// <summary>The packing tool's key pairs and the signatures of the sets it writes.</summary>
public sealed class SigningCommandTests : FrameworkTest
{
    private readonly string _content;

    public SigningCommandTests()
    {
        _content = Folder("content");
        Directory.CreateDirectory(Path.Combine(_content, "notes"));
        File.WriteAllText(Path.Combine(_content, "bundles.json"), """{ "assetPrefix": "Assets/GameRes/", "bundles": [ { "path": "notes" } ] }""");
        File.WriteAllText(Path.Combine(_content, "notes", "Hello.txt"), "hello");
    }

    /// <summary>
    /// Normal output goes to a writer nobody reads; these tests look at the code and the error
    /// text.
    /// </summary>
    private static (int Code, string Errors) Tool(params string[] args)
    {
        var errors = new StringWriter();
        int code = BundleToolCommand.Run(args, new StringWriter(), errors);
        return (code, errors.ToString());
    }

    private static UpdateSignature SignatureIn(string folder) => UpdateSignature.Parse(File.ReadAllBytes(Path.Combine(folder, UpdateSignature.FileName)));

    /// <summary>
    /// The signature is checked over this file's raw bytes, so it is read as bytes and not parsed.
    /// </summary>
    private static byte[] ManifestIn(string folder) => File.ReadAllBytes(Path.Combine(folder, "AssetBundles"));

    [Fact]
    public void A_new_key_pair_signs_sets_whose_versions_grow()
    {
        string key = Path.Combine(Folder("keys"), "release.pem"), publicKey = Path.Combine(Folder("keys"), "release.public.pem");
        var made = Tool("keygen", key, publicKey);
        Assert.True(made.Code == BundleToolCommand.Succeeded, made.Errors);
        // The verifier is loaded from the public file alone, so a passing check also proves that
        // the two generated files belong together.
        using var verifier = ECDsa.Create();
        verifier.ImportFromPem(File.ReadAllText(publicKey));

        string first = Folder("first"), second = Folder("second");
        // Folder has already created the directory; removing it makes hotupdate create its own
        // output folder.
        Directory.Delete(second);
        Assert.Equal(BundleToolCommand.Succeeded, Tool("build", _content, first, "--sign", key).Code);
        var signature = SignatureIn(first);
        // With no older set to count from, a signed build starts at version 1.
        Assert.Equal(1, signature.SetVersion);
        Assert.Equal(UpdateSignature.KeyIdOf(verifier), signature.KeyId);
        Assert.True(signature.Verifies(ManifestIn(first), verifier));

        File.WriteAllText(Path.Combine(_content, "notes", "Hello.txt"), "hello again");
        // Without --set-version the number is the old set's plus one, here 1 + 1 = 2. The note was
        // changed first so that the two manifests differ.
        Assert.Equal(BundleToolCommand.Succeeded, Tool("hotupdate", first, _content, second, "--sign", key).Code);
        Assert.Equal(2, SignatureIn(second).SetVersion);
        Assert.True(SignatureIn(second).Verifies(ManifestIn(second), verifier));
        // The same signature over other bytes or as another version does not verify.
        Assert.False(signature.Verifies(ManifestIn(second), verifier));

        // The old set has version 1, and asking for 1 again is refused: the new version must be
        // strictly greater, so 2 would be the lowest accepted.
        var (code, errors) = Tool("hotupdate", first, _content, Folder("third"), "--sign", key, "--set-version", "1");
        Assert.Equal(BundleToolCommand.BuildFailed, code);
        Assert.Contains("must be greater than the old build's 1", errors);
        // The same call succeeded at the start of the test; now that both key files exist it
        // fails.
        Assert.Equal(BundleToolCommand.BuildFailed, Tool("keygen", key, publicKey).Code);
    }

    /// <summary>
    /// The paths in these rows are not created by the test. BadUsage is expected all the same, so
    /// the arguments have to be judged before a missing file can turn the result into BuildFailed.
    /// The third row pins the lower limit: 0 is refused.
    /// </summary>
    public static TheoryData<string[], string> BadRuns => new()
    {
        { ["hotupdate", "old", "content", "out"], "hotupdate needs --sign" },
        { ["build", "content", "out", "--set-version", "3"], "--set-version needs --sign" },
        { ["build", "content", "out", "--sign", "k.pem", "--set-version", "0"], "--set-version needs a whole number above 0" },
        { ["keygen", "only-one"], "keygen needs a private key file and a public key file" },
    };

    [Theory]
    [MemberData(nameof(BadRuns))]
    public void Bad_signing_runs_are_usage_errors(string[] args, string message)
    {
        var (code, errors) = Tool(args);
        Assert.Equal(BundleToolCommand.BadUsage, code);
        Assert.Contains(message, errors);
    }

    [Fact]
    public void A_key_file_that_is_not_a_private_key_fails_the_build()
    {
        // The file exists and can be read, so the failure comes from its content, which holds no
        // key. That is a failed build, not a usage error.
        var notAKey = Path.Combine(Folder("keys"), "not-a-key.pem");
        File.WriteAllText(notAKey, "hello");
        var (code, errors) = Tool("build", _content, Folder("out"), "--sign", notAKey);
        Assert.Equal(BundleToolCommand.BuildFailed, code);
        Assert.Contains("not a readable private key", errors);
    }
}
