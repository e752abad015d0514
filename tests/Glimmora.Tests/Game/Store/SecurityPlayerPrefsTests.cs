/*
 * Pins down the stored format of SecurityPlayerPrefs and how it treats values it cannot accept.
 * Its static methods work on the store of the current host, while host.Prefs shows the same
 * entries raw, with digests as names and cipher text as values. A record is the value followed by
 * its MD5 digest in lower-case hex, encrypted and written as Base64. The fixed vectors guard the
 * key derivation and the encoding: a change to either would leave entries from earlier runs
 * unreadable.
 */
using System.Globalization;
using Glimmora.Engine;
using static Glimmora.Tests.Store.StoreVectors;

namespace Glimmora.Tests.Store;

public class SecurityPlayerPrefsTests
{
    /// <summary>
    /// Well-formed replacements for both pass phrases and the salt, which decodes to the required 8
    /// bytes.
    /// </summary>
    const string CustomSettings = """
        { "prefsKeyPassphrase": "abcdefghijklmnopqrstuvwxyz0123456",
          "prefsValuePassphrase": "zyxwvutsrqponmlkjihgfedcba9876543",
          "prefsSalt": "AQIDBAUGBwg=" }
        """;

    /// <summary>
    /// The same two entries appear under the built-in configuration and under custom settings, so
    /// the difference in stored names and texts comes from the settings alone. The longer value
    /// adds characters outside ASCII, which pins the text encoding as well.
    /// </summary>
    public static TheoryData<string?, string, string, string, string> FixedVectors => new()
    {
        // settings.json, key, value, stored key, stored value
        { null, "Credit", "300", KeyCredit, Value300 },
        { null, "OpenCount", "Grüße ✓ 9223372036854775807", KeyOpenCount,
            "qxz4DB9ZW54QL5nkGm3aFPbAIeAe9LQ7QtffFrw8H6T9f2saPG5q5IblUeZzKpompaHHR7yOYPKdECtOcW0AgA==" },
        { CustomSettings, "Credit", "300", "60c76bedd86dd43f60cfc899a113982a",
            "qfc1REsk1KI8erkRqCq2JopApl1W5Mm7qZDxmMHSl6XCS2qlwDnEwCiQh0muMUGI" },
        { CustomSettings, "OpenCount", "Grüße ✓ 9223372036854775807", "503da095f50327b36f18c83adcf8f7c7",
            "mxiLNpxuSLh2o1aiX56lOLyeByzAphGGoZWFyyucSzUXlQRRXARf5WBBHId9Yj2GxXlbcNUNALrJnM0GqpL9aQ==" },
    };

    [Theory]
    [MemberData(nameof(FixedVectors))]
    public void Entries_are_stored_in_the_fixed_format_and_read_back(string? settings, string key, string value, string storedKey, string storedValue)
    {
        using var dir = new TempFolder();
        if (settings != null) File.WriteAllText(dir.File("settings.json"), settings);
        using (var host = TestRun.Host(dir.Path))
        {
            SecurityPlayerPrefs.SetString(key, value);
            Assert.Equal(storedValue, Assert.Single(host.Prefs.Entries, e => e.Key == storedKey).Value);
            // One write makes one entry, with no helper entry beside it.
            Assert.Equal(1, host.Prefs.Count);
        }
        // A later run finds the entry that an outside tool would have written.
        File.Delete(dir.File("prefs.json"));
        // With prefs.json deleted but settings.json still there, this run starts with an empty
        // store and the same keys.
        using (var host = TestRun.Host(dir.Path))
        {
            host.Prefs.SetString(storedKey, storedValue);
            // The default differs from the stored values, so a failed read cannot pass for a good
            // one.
            Assert.Equal(value, SecurityPlayerPrefs.GetString(key, "missing"));
        }
    }

    [Fact]
    public void Each_run_works_against_its_own_store_and_settings()
    {
        using var a = new TempFolder();
        using var b = new TempFolder();
        File.WriteAllText(b.File("settings.json"), CustomSettings);
        using var hostA = TestRun.Host(a.Path);
        using var hostB = TestRun.Host(b.Path);
        // Both hosts are open at once, and the static calls follow whichever runtime was made
        // current last. Without the switch both writes would land in one store.
        hostA.Runtime.MakeCurrent();
        SecurityPlayerPrefs.SetString("Credit", "300");
        hostB.Runtime.MakeCurrent();
        SecurityPlayerPrefs.SetString("Credit", "300");
        Assert.Equal(KeyCredit, Assert.Single(hostA.Prefs.Entries).Key);
        Assert.Equal("60c76bedd86dd43f60cfc899a113982a", Assert.Single(hostB.Prefs.Entries).Key);
    }

    /// <summary>
    /// The empty name is the invariant culture. The others vary in how they write numbers: de-DE,
    /// for instance, uses a decimal comma. Stored numbers have to come back the same in each of
    /// them.
    /// </summary>
    public static TheoryData<string> Cultures => new() { "", "en-US", "de-DE", "fr-FR", "ar-SA", "sv-SE" };

    [Theory]
    [MemberData(nameof(Cultures))]
    public void Typed_values_survive_a_restart_exactly(string culture)
    {
        using var dir = new TempFolder();
        var c = CultureInfo.GetCultureInfo(culture);
        using (var host = TestRun.Host(dir.Path, c))
        {
            SecurityPlayerPrefs.SetInt("int.min", int.MinValue);
            SecurityPlayerPrefs.SetInt("int.max", int.MaxValue);
            SecurityPlayerPrefs.SetInt("int.neg", -1);
            SecurityPlayerPrefs.SetLong("long.min", long.MinValue);
            SecurityPlayerPrefs.SetLong("long.max", long.MaxValue);
            SecurityPlayerPrefs.SetLong("long.big", 5_000_000_000L);
            SecurityPlayerPrefs.SetFloat("float", -1234.5678f);
            SecurityPlayerPrefs.SetFloat("float.small", 1.5e-7f);
            SecurityPlayerPrefs.SetString("text", "Grüße, 世界 🎰 | \"quoted\"\n2nd line");
        }
        using (var host = TestRun.Host(dir.Path, c))
        {
            // The default of 7 matches none of the stored numbers, so a fallback would show.
            Assert.Equal(int.MinValue, SecurityPlayerPrefs.GetInt("int.min", 7));
            Assert.Equal(int.MaxValue, SecurityPlayerPrefs.GetInt("int.max", 7));
            Assert.Equal(-1, SecurityPlayerPrefs.GetInt("int.neg", 7));
            Assert.Equal(long.MinValue, SecurityPlayerPrefs.GetLong("long.min", 7));
            Assert.Equal(long.MaxValue, SecurityPlayerPrefs.GetLong("long.max", 7));
            Assert.Equal(5_000_000_000L, SecurityPlayerPrefs.GetLong("long.big", 7));
            Assert.Equal(-1234.5678f, SecurityPlayerPrefs.GetFloat("float", 7));
            Assert.Equal(1.5e-7f, SecurityPlayerPrefs.GetFloat("float.small", 7));
            Assert.Equal("Grüße, 世界 🎰 | \"quoted\"\n2nd line", SecurityPlayerPrefs.GetString("text", ""));
            // Beyond 32 bits the 32-bit reading gives the default; beyond 64 bits both do.
            Assert.Equal(7, SecurityPlayerPrefs.GetInt("long.big", 7));
        }
    }

    [Fact]
    public void Numbers_that_do_not_parse_and_empty_texts_read_as_defaults()
    {
        using var host = TestRun.Host(null);
        SecurityPlayerPrefs.SetString("n", "twelve");
        SecurityPlayerPrefs.SetString("huge", "99999999999999999999");
        // An empty text is stored but reads back as the default, so GetString does not tell it
        // from a missing entry.
        SecurityPlayerPrefs.SetString("empty", "");
        // Spaces around a number are accepted, unlike a word or a number too large for its type.
        SecurityPlayerPrefs.SetString("spaced", " 42 ");
        Assert.Equal(5, SecurityPlayerPrefs.GetInt("n", 5));
        Assert.Equal(5L, SecurityPlayerPrefs.GetLong("huge", 5));
        Assert.Equal(5f, SecurityPlayerPrefs.GetFloat("n", 5));
        Assert.Equal("default", SecurityPlayerPrefs.GetString("empty", "default"));
        Assert.Equal("", SecurityPlayerPrefs.GetString("never written", ""));
        Assert.Equal(42, SecurityPlayerPrefs.GetInt("spaced", 5));
    }

    /// <summary>
    /// The rows fail at successive stages of reading: Base64, block length, padding, key, then
    /// digest. A block is 16 bytes and its padding length must be 1 to 16, so final bytes of 0 and
    /// 17 lie just outside. The digest takes 32 characters, which makes a record of 31 too short,
    /// and it is compared with regard to case.
    /// </summary>
    public static TheoryData<string, string> Tampered => new()
    {
        { "not Base64", "%%% not base64 %%%" },
        { "Base64 of a partial block", Convert.ToBase64String(new byte[15]) },
        { "a block ending in a zero padding byte", EncryptBlocks(new byte[16]) },
        { "a block ending in a padding longer than the block", EncryptBlocks([.. new byte[15], 17]) },
        { "another key's cipher text", "qfc1REsk1KI8erkRqCq2JopApl1W5Mm7qZDxmMHSl6XCS2qlwDnEwCiQh0muMUGI" },
        { "a digest of another value", EncryptRecord("300" + Md5Hex("301")) },
        { "an upper-case digest", EncryptRecord("300" + Md5Hex("300").ToUpperInvariant()) },
        { "a record of 31 characters", EncryptRecord(Md5Hex("300")[..31]) },
        { "a record that is only a digest of nothing", EncryptRecord(Md5Hex("")) },
        { "plain text", "300" },
        { "a truncated entry", Value300[..44] },
    };

    [Theory]
    [MemberData(nameof(Tampered))]
    public void Tampered_entries_read_as_missing_and_stay_in_place(string what, string stored)
    {
        _ = what;
        using var host = TestRun.Host(null);
        host.Prefs.SetString(KeyCredit, stored);
        Assert.Equal(300, SecurityPlayerPrefs.GetInt("Credit", 300));
        Assert.Equal(300L, SecurityPlayerPrefs.GetLong("Credit", 300));
        // This read separates the cases: several rows are built around 300, which the numeric
        // reads would return with or without a fallback.
        Assert.Equal("default", SecurityPlayerPrefs.GetString("Credit", "default"));
        // A rejected entry is neither deleted nor overwritten by reading it.
        Assert.Equal(stored, host.Prefs.GetString(KeyCredit));
    }

    [Fact]
    public void An_entry_copied_under_another_key_reads_as_valid_there()
    {
        using var host = TestRun.Host(null);
        SecurityPlayerPrefs.SetInt("Credit", 300);
        // The second write repeats the first on purpose: it has to produce the same text again.
        SecurityPlayerPrefs.SetInt("Credit", 300);
        Assert.Equal(Value300, host.Prefs.GetString(KeyCredit)); // fixed IV: equal values, equal texts
        // The digest covers the value and not the name, so the copied text passes its check under
        // Bet too.
        host.Prefs.SetString(KeyBet, host.Prefs.GetString(KeyCredit));
        Assert.Equal(300, SecurityPlayerPrefs.GetInt("Bet", 1));
    }

    [Fact]
    public void Stored_keys_are_digests_that_hide_the_names()
    {
        using var host = TestRun.Host(null);
        var names = new[] { "Credit", "credit", "Bet", "Reel", "hourly", "Grüße" };
        foreach (var n in names) SecurityPlayerPrefs.SetString(n, "x");
        var keys = host.Prefs.Entries.Select(e => e.Key).ToList();
        // Credit and credit must get different digests, so names are told apart by case.
        Assert.Equal(names.Length, keys.Distinct().Count());
        Assert.All(keys, k => Assert.Matches("^[0-9a-f]{32}$", k));
    }

    [Fact]
    public void DeleteKey_removes_one_entry_and_DeleteAll_every_entry()
    {
        using var host = TestRun.Host(null);
        SecurityPlayerPrefs.SetInt("Credit", 1);
        SecurityPlayerPrefs.SetInt("Bet", 2);
        // A raw entry whose name is not a digest, to show what each kind of deletion reaches.
        host.Prefs.SetString("foreign", "kept until DeleteAll");
        SecurityPlayerPrefs.DeleteKey("Credit");
        Assert.Equal(-1, SecurityPlayerPrefs.GetInt("Credit", -1));
        Assert.Equal(2, SecurityPlayerPrefs.GetInt("Bet", -1));
        // Bet and the foreign entry are left; DeleteAll then clears the foreign one too.
        Assert.Equal(2, host.Prefs.Count);
        SecurityPlayerPrefs.DeleteAll();
        Assert.Equal(0, host.Prefs.Count);
    }

    [Fact]
    public void Written_values_decrypt_with_a_standard_AES_tool()
    {
        using var host = TestRun.Host(null);
        SecurityPlayerPrefs.SetString("Reel", "12|0|39");
        // The digest follows the value with no separator. Since it is a fixed 32 characters at the
        // end, the value itself may contain bars.
        Assert.Equal("12|0|39" + Md5Hex("12|0|39"), DecryptRecord(host.Prefs.GetString(KeyReel)));
    }
}
