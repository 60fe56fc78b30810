/*
 * Checks the stored form of SecurityPlayerPrefs entries and how reads behave when an entry is
 * intact, edited or written under other secrets. Tests write through SecurityPlayerPrefs, then
 * inspect or alter the raw store through Prefs. The format test rebuilds the entry name and
 * decrypts the content with its own key derivation. An entry that fails a check gives the caller's
 * default, and HasKey answers false for it.
 */
using System.Security.Cryptography;
using System.Text;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Settings;
using TumbleDash.Game.Persistence;

namespace TumbleDash.Game.Tests.Persistence;

[Collection("engine")]
public sealed class SecurityPlayerPrefsTests : PersistenceTestBase
{
    private const string KeyPass = "c81e07d94f2a6b35e0d7a9c41f86b2e3";
    private const string CipherPass = "f49a1c6e2d07b8e5a3c91d2f6e0b7a48";
    private const string SaltHex = "a73ce15890d426fb";

    // PBKDF2 with HMAC-SHA1 written out from its definition, so the test does not lean on the code under test.
    private static byte[] Pbkdf2Sha1(string password, byte[] salt, int iterations, int length)
    {
        using var hmac = new HMACSHA1(Encoding.UTF8.GetBytes(password));
        var output = new List<byte>();
        // Block numbers start at 1 and each block gives 20 bytes. For 48 bytes the loop makes
        // three blocks, 60 bytes, and the last 12 are cut off; for 16 bytes one block is enough.
        for (int block = 1; output.Count < length; block++)
        {
            // The first round hashes the salt followed by the block number as four bytes, highest
            // first; later rounds hash the previous result.
            byte[] u = hmac.ComputeHash([.. salt, (byte)(block >> 24), (byte)(block >> 16), (byte)(block >> 8), (byte)block]);
            byte[] t = (byte[])u.Clone();
            for (int i = 1; i < iterations; i++)
            {
                u = hmac.ComputeHash(u);
                for (int j = 0; j < t.Length; j++) t[j] ^= u[j];
            }
            output.AddRange(t);
        }
        return output.Take(length).ToArray();
    }

    private static string Md5Hex(string text) => string.Concat(MD5.HashData(Encoding.UTF8.GetBytes(text)).Select(b => b.ToString("x2")));

    [Fact]
    public void Stored_entry_is_the_salted_digest_name_holding_base64_aes_of_the_value_and_its_digest()
    {
        SecurityPlayerPrefs.SetInt("Coins", 120);
        Assert.Equal(120, SecurityPlayerPrefs.GetInt("Coins", 0));

        var (name, kind) = Assert.Single(Prefs.Entries());
        Assert.Equal(typeof(string), kind);
        Assert.Matches("^[0-9a-f]{32}$", name);
        Assert.False(Prefs.HasKey("Coins"), "the key's own name must not appear");

        byte[] salt = Convert.FromHexString(SaltHex);
        // The entry name is the MD5 of the key joined to the Base64 text of 16 derived bytes, so
        // it depends on the key-name pass phrase and the salt but not on the cipher pass phrase.
        string saltForKey = Convert.ToBase64String(Pbkdf2Sha1(KeyPass, salt, 1000, 16));
        Assert.Equal(Md5Hex("Coins" + saltForKey), name);

        // One derivation of 48 bytes supplies both the AES key, bytes 0 to 31, and the IV, bytes
        // 32 to 47.
        byte[] stream = Pbkdf2Sha1(CipherPass, salt, 1000, 48);
        string content = Prefs.GetString(name);
        Assert.Matches("^[A-Za-z0-9+/]+={0,2}$", content);
        using var aes = Aes.Create();
        aes.Key = stream[..32];
        byte[] plain = aes.DecryptCbc(Convert.FromBase64String(content), stream[32..48], PaddingMode.PKCS7);
        // No separator stands between value and digest: the last 32 characters are the digest and
        // whatever comes before them is the value.
        Assert.Equal("120" + Md5Hex("120"), Encoding.UTF8.GetString(plain));
    }

    [Fact]
    public void Values_survive_a_restart_and_typed_reads_follow_their_rules()
    {
        SecurityPlayerPrefs.SetString("Name", "Zoë ✓");
        SecurityPlayerPrefs.SetLong("Big", long.MaxValue);
        SecurityPlayerPrefs.SetFloat("Tenth", 0.1f);
        SecurityPlayerPrefs.SetFloat("Small", -1.5e-7f);
        SecurityPlayerPrefs.SetString("Word", "abc");
        SecurityPlayerPrefs.SetString("Empty", "");
        Restart();

        Assert.Equal("Zoë ✓", SecurityPlayerPrefs.GetString("Name", "?"));
        Assert.Equal(long.MaxValue, SecurityPlayerPrefs.GetLong("Big", 0));
        // long.MaxValue does not fit an int, so the default 7 comes back and not a truncated
        // number.
        Assert.Equal(7, SecurityPlayerPrefs.GetInt("Big", 7));
        Assert.Equal(0.1f, SecurityPlayerPrefs.GetFloat("Tenth", 0));
        Assert.Equal(-1.5e-7f, SecurityPlayerPrefs.GetFloat("Small", 0));
        Assert.Equal(7, SecurityPlayerPrefs.GetInt("Word", 7));
        Assert.Equal(7L, SecurityPlayerPrefs.GetLong("Word", 7));
        Assert.Equal(7f, SecurityPlayerPrefs.GetFloat("Word", 7));
        Assert.False(SecurityPlayerPrefs.HasKey("Empty"), "a stored empty text cannot be told from an absent one");
        Assert.Equal("default", SecurityPlayerPrefs.GetString("Empty", "default"));
        Assert.True(SecurityPlayerPrefs.HasKey("Name"));

        SecurityPlayerPrefs.DeleteKey("Name");
        Assert.False(SecurityPlayerPrefs.HasKey("Name"));
        // Six entries were written and one was deleted. The five left include Empty, which is
        // still stored although HasKey denies it.
        Assert.Equal(5, Prefs.Entries().Count);
        Prefs.SetInt("plain", 1);
        SecurityPlayerPrefs.DeleteAll();
        Assert.Empty(Prefs.Entries());
    }

    [Fact]
    public void A_copied_entry_reads_as_the_copied_value_under_the_other_key()
    {
        SecurityPlayerPrefs.SetString("Alice", "gold");
        SecurityPlayerPrefs.SetString("Bob", "gold");
        string alice = SecurityPlayerPrefs.EntryName("Alice"), bob = SecurityPlayerPrefs.EntryName("Bob");
        Assert.NotEqual(alice, bob);
        Assert.Equal(Prefs.GetString(alice), Prefs.GetString(bob)); // the fixed IV makes equal values equal texts

        SecurityPlayerPrefs.SetInt("Alice", 999);
        Prefs.SetString(bob, Prefs.GetString(alice));
        Assert.Equal(999, SecurityPlayerPrefs.GetInt("Bob", 0));
    }

    /// <summary>
    /// Each case gives a replacement for the stored text. The value has 9 characters and its digest
    /// 32, so 41 bytes are padded to 48 and give 64 Base64 characters: index 4 falls in the first
    /// 16-byte block, index 58 in the last, and dropping 4 characters leaves 45 bytes, which is no
    /// whole number of blocks. The cases that call Encrypt do decrypt, so the length or digest
    /// check must reject them.
    /// </summary>
    public static TheoryData<string, Func<string, string>> Tampering() => new()
    {
        { "a character in the first block changed", c => c[..4] + (c[4] == 'A' ? 'B' : 'A') + c[5..] },
        { "a character in the last block changed", c => c[..^6] + (c[^6] == 'A' ? 'B' : 'A') + c[^5..] },
        { "cut short", c => c[..^4] },
        { "not Base64", _ => "%% not base64 %%" },
        { "shorter than a digest once decrypted", _ => SecurityPlayerPrefs.Encrypt("short") },
        { "digest of another value", _ => SecurityPlayerPrefs.Encrypt("Ana-Maria" + SecurityPlayerPrefs.MakeHash("Bob")) },
        { "digest only, upper case", _ => SecurityPlayerPrefs.Encrypt("Ana-Maria" + SecurityPlayerPrefs.MakeHash("Ana-Maria").ToUpperInvariant()) },
    };

    [Theory]
    [MemberData(nameof(Tampering))]
    public void An_edited_entry_reads_as_absent_and_is_left_in_place(string what, Func<string, string> edit)
    {
        SecurityPlayerPrefs.SetString("Name", "Ana-Maria");
        string name = SecurityPlayerPrefs.EntryName("Name");
        string edited = edit(Prefs.GetString(name));
        Prefs.SetString(name, edited);

        Assert.True(SecurityPlayerPrefs.GetString("Name", "default") == "default", what);
        Assert.False(SecurityPlayerPrefs.HasKey("Name"), what);
        Assert.Equal(7, SecurityPlayerPrefs.GetInt("Name", 7));
        // Reading must neither delete nor rewrite the entry, and it logs nothing about the
        // failure.
        Assert.Equal(edited, Prefs.GetString(name));
        Assert.Empty(Logs.Entries);
    }

    [Fact]
    public void An_entry_of_another_kind_under_the_digest_name_reads_as_absent()
    {
        Prefs.SetInt(SecurityPlayerPrefs.EntryName("Coins"), 120);
        Assert.Equal(-1, SecurityPlayerPrefs.GetInt("Coins", -1));
        Assert.False(SecurityPlayerPrefs.HasKey("Coins"));
    }

    /// <summary>
    /// The last argument says whether the setting feeds the entry name. The salt and the key-name
    /// phrase do, so the old entry is not found; the cipher phrase does not, so the entry is found
    /// but its content fails to decrypt or verify.
    /// </summary>
    [Theory]
    [InlineData("keyNamePassPhrase", "00000000000000000000000000000000", true)]
    [InlineData("derivationSalt", "0102030405060708", true)]
    [InlineData("cipherPassPhrase", "00000000000000000000000000000000", false)]
    public void Entries_written_with_other_secrets_read_as_absent_until_the_secrets_are_restored(string setting, string value, bool renamesEntries)
    {
        SecurityPlayerPrefs.SetString("PlayerData", "{\"level\":3}");
        string defaultName = SecurityPlayerPrefs.EntryName("PlayerData");
        Restart();

        UseSettings($$"""{ "securePrefs": { "{{setting}}": "{{value}}" } }""");
        Assert.Equal(renamesEntries, SecurityPlayerPrefs.EntryName("PlayerData") != defaultName);
        Assert.Equal("none", SecurityPlayerPrefs.GetString("PlayerData", "none"));
        Assert.False(SecurityPlayerPrefs.HasKey("PlayerData"));

        UseSettings("{}");
        Assert.Equal("{\"level\":3}", SecurityPlayerPrefs.GetString("PlayerData", "none"));
    }

    /// <summary>
    /// The built-in salt is 8 bytes. The salt cases give 4 bytes, 9 bytes and 16 characters that
    /// are not hex; the other two show that an empty pass phrase is refused as well.
    /// </summary>
    [Theory]
    [InlineData("derivationSalt", "a73ce158")]
    [InlineData("derivationSalt", "a73ce15890d426fbff")]
    [InlineData("derivationSalt", "not hex at all!!")]
    [InlineData("keyNamePassPhrase", "")]
    [InlineData("cipherPassPhrase", "")]
    public void A_malformed_secret_setting_is_reported_and_the_built_in_value_is_used(string setting, string value)
    {
        SecurityPlayerPrefs.SetString("k", "v");
        string defaultName = SecurityPlayerPrefs.EntryName("k");

        UseSettings($$"""{ "securePrefs": { "{{setting}}": "{{value}}" } }""");

        Assert.Equal(defaultName, SecurityPlayerPrefs.EntryName("k"));
        Assert.Equal("v", SecurityPlayerPrefs.GetString("k", ""));
        var error = Assert.Single(Logs.Entries, e => e.Type == LogType.Error);
        Assert.Contains("user settings.json", error.Message);
        Assert.Contains("securePrefs." + setting, error.Message);
        Assert.DoesNotContain(KeyPass, error.Message);
        Assert.DoesNotContain(CipherPass, error.Message);
    }

    [Fact]
    public void The_shipped_settings_hold_the_built_in_secrets_so_stored_data_stays_readable()
    {
        // Entries written under one set of secrets read as absent under another, so a shipped
        // value that differs from the built-in one would hide data stored with the built-in
        // secrets.
        var shipped = SettingsStore.Load(Path.Combine(Repo.Content, SettingsStore.FileName), null);

        Assert.Equal(KeyPass, shipped.GetString(SecurityPlayerPrefs.KEY_PASS_SETTING, ""));
        Assert.Equal(CipherPass, shipped.GetString(SecurityPlayerPrefs.CIPHER_PASS_SETTING, ""));
        Assert.Equal(SaltHex, shipped.GetString(SecurityPlayerPrefs.SALT_SETTING, ""));
    }
}
