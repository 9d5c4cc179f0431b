/*
 * Pins the hashing, encryption and key derivation behind Prefs to fixed results, because stored
 * data can be read only while these stay the same. Expected values come from PrefsFixture and from
 * known MD5 digests. The derived keys are static and shared by the whole process, so once they
 * exist Configure accepts only the same secrets.
 */
using System.Security.Cryptography;
using Shimmora.Game.Foundation;

namespace Shimmora.Game.Tests.Foundation;

// Pure crypto: no runtime, runs in parallel.
public sealed class PrefsCryptoTests
{
    [Fact]
    public void Defaults_and_derived_secrets_match_the_independent_computation()
    {
        var fixture = PrefsFixture.Load();
        var defaults = PrefsSettings.Default;

        // the defaults are part of the stored data and must never change
        Assert.Equal(fixture.NamePassPhrase, defaults.NamePassPhrase);
        Assert.Equal(fixture.CipherPassPhrase, defaults.CipherPassPhrase);
        Assert.Equal(fixture.DerivationSalt, Convert.ToHexStringLower(defaults.DerivationSalt.Span));

        Assert.Equal(fixture.SaltForKey, Prefs._saltForKey);
        Assert.Equal(24, Prefs._saltForKey.Length);
        Assert.Equal(fixture.Key, Convert.ToHexStringLower(Prefs._keys));
        Assert.Equal(fixture.IV, Convert.ToHexStringLower(Prefs._iv));
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("안녕", "ef1c511c9efb9259438f098aff940740")]
    public void MakeHash_is_lowercase_hex_md5_of_utf8(string text, string expected) =>
        Assert.Equal(expected, Prefs.MakeHash(text));

    [Fact]
    public void Encrypt_and_Decrypt_reverse_each_other_and_match_the_fixture()
    {
        var entry = PrefsFixture.Load().Entries[0];
        // The form in which a value is stored: the text followed by its 32-digit hash, encrypted
        // as one piece.
        var text = entry.Value + Prefs.MakeHash(entry.Value);

        // Comparing with a fixed text works because the same input gives the same cipher text on
        // each call.
        Assert.Equal(entry.StoredValue, Prefs.Encrypt(text));
        Assert.Equal(text, Prefs.Decrypt(entry.StoredValue));
        byte[] bytes = [0, 1, 2, 250, 255];
        Assert.Equal(bytes, Prefs.Decrypt(Prefs.Encrypt(bytes)));
        // Padding is always added, so even empty input fills one block of 16 bytes.
        Assert.Equal(16, Prefs.Encrypt(Array.Empty<byte>()).Length);
    }

    [Fact]
    public void Decrypt_reports_damaged_input()
    {
        Assert.Throws<FormatException>(() => Prefs.Decrypt("%%not base64%%"));
        // Five bytes are not a whole block, so the failure comes from the cipher and not from
        // Base64 as above.
        Assert.ThrowsAny<CryptographicException>(() => Prefs.Decrypt(new byte[5]));
    }

    [Fact]
    public void Other_secrets_are_refused_once_the_keys_are_derived()
    {
        // Forces the derivation first. Tests run in no promised order, and without this Configure
        // might accept the other secrets and change the keys for the rest of the process.
        _ = Prefs.Encrypt("derive now");
        var other = new PrefsSettings { NamePassPhrase = new string('0', 32) };

        Assert.Throws<InvalidOperationException>(() => Prefs.Configure(other));
        Prefs.Configure(new PrefsSettings()); // the same secrets again are harmless
        Assert.Equal(PrefsFixture.Load().SaltForKey, Prefs._saltForKey);
    }

    [Theory]
    [InlineData("6d0fb9c64112a8a64260db683a91133", 8)]   // 31 characters
    [InlineData("6D0FB9C64112A8A64260DB683A91133B", 8)]  // upper case
    [InlineData("6d0fb9c64112a8a64260db683a91133g", 8)]  // not hex
    [InlineData("6d0fb9c64112a8a64260db683a91133b", 7)]  // short salt
    public void Settings_of_the_wrong_form_are_rejected(string phrase, int saltLength)
    {
        // Each row breaks one rule: the first three spoil the phrase and keep a salt of 8 bytes,
        // the last has a good phrase and a salt of 7.
        var settings = new PrefsSettings { CipherPassPhrase = phrase, DerivationSalt = new byte[saltLength] };

        Assert.Throws<ArgumentException>(settings.Validate);
        // Throws wants exactly ArgumentException, so the form must be checked before the refusal
        // of other secrets, which may already apply here.
        Assert.Throws<ArgumentException>(() => Prefs.Configure(settings));
    }

    [Fact]
    public void Settings_never_print_their_secrets()
    {
        var text = PrefsSettings.Default.ToString();

        Assert.DoesNotContain(PrefsSettings.Default.NamePassPhrase, text, StringComparison.Ordinal);
        Assert.DoesNotContain(PrefsSettings.Default.CipherPassPhrase, text, StringComparison.Ordinal);
    }
}
