namespace Shimmora.Game.Foundation;

/// <summary>
/// The secrets from which <see cref="Prefs"/> derives its names and its cipher key.
/// WARNING: the defaults are part of the stored data: changing any of them makes every entry already
/// stored unreadable. Configured values must likewise stay the same from one release to the next.
/// </summary>
public sealed class PrefsSettings
{
    public static PrefsSettings Default { get; } = new();

    /// <summary>Feeds the salt of the stored names: 32 lowercase hexadecimal characters.</summary>
    public string NamePassPhrase { get; init; } = "6d0fb9c64112a8a64260db683a91133b";

    /// <summary>Feeds the cipher key and IV: 32 lowercase hexadecimal characters.</summary>
    public string CipherPassPhrase { get; init; } = "6cb8bab1ff5884394d549d3bf1b6e359";

    /// <summary>The 8-byte salt of both derivations.</summary>
    public ReadOnlyMemory<byte> DerivationSalt { get; init; } = new byte[] { 0x73, 0xd0, 0x11, 0xd9, 0xea, 0x83, 0xd0, 0xde };

    /// <summary>Throws when a value does not have the form the stored data was made with.</summary>
    public void Validate()
    {
        RequireHex32(NamePassPhrase, nameof(NamePassPhrase));
        RequireHex32(CipherPassPhrase, nameof(CipherPassPhrase));
        if (DerivationSalt.Length != 8)
            throw new ArgumentException("The derivation salt must be 8 bytes.", nameof(DerivationSalt));
    }

    internal bool SameAs(PrefsSettings other) =>
        NamePassPhrase == other.NamePassPhrase &&
        CipherPassPhrase == other.CipherPassPhrase &&
        DerivationSalt.Span.SequenceEqual(other.DerivationSalt.Span);

    // never print the secrets, whoever logs this object
    public override string ToString() => "PrefsSettings (secrets hidden)";

    private static void RequireHex32(string? value, string name)
    {
        if (value is null || value.Length != 32 || !value.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f'))
            throw new ArgumentException("A pass phrase must be 32 lowercase hexadecimal characters.", name);
    }
}
