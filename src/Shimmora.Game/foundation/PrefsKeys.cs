using System.Security.Cryptography;
using System.Text;

namespace Shimmora.Game.Foundation;

/// <summary>What <see cref="Prefs"/> derives once from its settings: the name salt, the AES key and IV.</summary>
internal sealed class PrefsKeys
{
    private const int Iterations = 1000;

    private PrefsKeys(string saltForKey, byte[] key, byte[] iv)
    {
        SaltForKey = saltForKey;
        Key = key;
        IV = iv;
    }

    public string SaltForKey { get; }

    public byte[] Key { get; }

    public byte[] IV { get; }

    public static PrefsKeys Derive(PrefsSettings settings)
    {
        settings.Validate();
        var salt = settings.DerivationSalt.Span;
        var nameBytes = Rfc2898DeriveBytes.Pbkdf2(
            Encoding.UTF8.GetBytes(settings.NamePassPhrase), salt, Iterations, HashAlgorithmName.SHA1, Prefs.blockSize / 8);

        // key and IV are consecutive pieces of one output stream
        var keySizeBytes = Prefs.keySize / 8;
        var blockSizeBytes = Prefs.blockSize / 8;
        var cipherBytes = Rfc2898DeriveBytes.Pbkdf2(
            Encoding.UTF8.GetBytes(settings.CipherPassPhrase), salt, Iterations, HashAlgorithmName.SHA1, keySizeBytes + blockSizeBytes);

        return new PrefsKeys(
            Convert.ToBase64String(nameBytes),
            cipherBytes[..keySizeBytes],
            cipherBytes[keySizeBytes..]);
    }
}
