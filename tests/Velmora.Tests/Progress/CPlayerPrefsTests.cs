/*
 * Checks that CPlayerPrefs stores values as encrypted text tied to their key, reads them back, and
 * gives the caller's default for what it cannot read. Tests write through CPlayerPrefs and inspect
 * the same key through Store, the raw store of PrefsFixture, or plant raw text there and read it
 * through CPlayerPrefs. Doubles take another path and stay readable text. The salts, settings and
 * cipher switch are static, so tests that change them rely on the fixture's reset between tests.
 */
using Velmora.Platform.Stores;
using Velmora.Progress;

namespace Velmora.Tests.Progress;

public sealed class CPlayerPrefsTests : PrefsFixture
{
    /// <summary>
    /// Base64 decodes to fewer bytes than it has characters, so a buffer of the text's length is
    /// large enough. The length test is needed because an empty text counts as valid Base64.
    /// </summary>
    private static bool IsBase64(string text) => text.Length > 0 && Convert.TryFromBase64String(text, new byte[text.Length], out _);

    [Fact]
    public void AnIntIsStoredAsBase64TextUnderItsOwnKey()
    {
        // A missing key gives the default passed in, or 0 when none is passed.
        Assert.Equal(10, CPlayerPrefs.GetInt("coins", 10));
        Assert.Equal(0, CPlayerPrefs.GetInt("coins"));

        CPlayerPrefs.SetInt("coins", 25);

        Assert.Equal(25, CPlayerPrefs.GetInt("coins", 10));
        Assert.Equal(PrefKind.String, Store.KindOf("coins"));
        var stored = Store.GetString("coins");
        Assert.True(IsBase64(stored), stored);
        Assert.DoesNotContain("25", stored);
    }

    [Fact]
    public void StoredTextMatchesTheIndependentlyComputedVector()
    {
        // Computed once with Python's `cryptography` package, not with this code:
        //   password = md5(b"coins2059053120").hexdigest()     -> 6fa72688bea4e13b41ce8db03caeecfe
        //   km = PBKDF2HMAC(SHA1, length=48, salt=<default 13-byte kit salt>, iterations=1000).derive(password)
        //   AES(km[:32]) CBC(iv=km[32:48]) over PKCS7-padded "25".encode("utf-16-le"), then base64
        const string expected = "7AQz6E/DzGPgZlE180toEA==";

        CPlayerPrefs.SetInt("coins", 25);
        Assert.Equal(expected, Store.GetString("coins"));

        // And the other way: text from outside decodes.
        Store.SetString("coins", expected);
        Assert.Equal(25, CPlayerPrefs.GetInt("coins", 0));
    }

    [Fact]
    public void TheSameValueUnderTwoKeysIsStoredDifferently()
    {
        CPlayerPrefs.SetInt("stars", 3);
        CPlayerPrefs.SetInt("unlocked_level", 3);
        // Were the two texts equal, an entry could be moved from one key to another and still be
        // read.
        Assert.NotEqual(Store.GetString("stars"), Store.GetString("unlocked_level"));
    }

    [Fact]
    public void TheSaltsTakePart()
    {
        CPlayerPrefs.SetString("k", "v");
        var withDefault = Store.GetString("k");

        // A value written under the old salt must come back as the fallback and not as an
        // exception or garbled text.
        CPlayerPrefs.setSalt(CPlayerPrefs.salt + 1);
        Assert.Equal("fallback", CPlayerPrefs.GetString("k", "fallback"));
        CPlayerPrefs.SetString("k", "v");
        Assert.NotEqual(withDefault, Store.GetString("k"));

        var kit = PrefsCipherSettings.Default.KitSalt.ToArray();
        // ToArray made a copy, so flipping one bit here leaves the default salt itself alone. The
        // new settings take the default first salt again, so this byte is the one difference from
        // the first write.
        kit[0] ^= 1;
        CPlayerPrefs.Settings = new PrefsCipherSettings(PrefsCipherSettings.Default.Salt, kit);
        CPlayerPrefs.SetString("k", "v");
        Assert.NotEqual(withDefault, Store.GetString("k"));
        Assert.Throws<ArgumentException>(() => new PrefsCipherSettings(1, new byte[12]));
    }

    [Fact]
    public void ValuesWrittenWithTheCipherOffDoNotDecodeWithItOn()
    {
        CPlayerPrefs.useRijndael(false);
        CPlayerPrefs.SetInt("plain.int", 7);
        CPlayerPrefs.SetString("plain.text", "promotion list");
        CPlayerPrefs.SetBool("plain.bool", true);
        Assert.Equal(PrefKind.Int, Store.KindOf("plain.int"));
        Assert.Equal("promotion list", Store.GetString("plain.text"));
        Assert.Equal(7, CPlayerPrefs.GetInt("plain.int", -1));
        Assert.True(CPlayerPrefs.GetBool("plain.bool", false));

        CPlayerPrefs.useRijndael(true);
        // The entry is still a plain Int, not encrypted text, so the read falls back to -1. The
        // stored 7 is unharmed, as the raw reads below show.
        Assert.Equal(-1, CPlayerPrefs.GetInt("plain.int", -1));
        Assert.Equal("none", CPlayerPrefs.GetString("plain.text", "none"));
        Assert.False(CPlayerPrefs.GetBool("plain.bool", false));
        // Reading did not touch the entries.
        Assert.Equal(7, Store.GetInt("plain.int"));
        Assert.Equal("promotion list", Store.GetString("plain.text"));
    }

    [Theory]
    [InlineData(null, false, false)]
    [InlineData(null, true, true)]
    [InlineData(0, true, false)]
    [InlineData(1, false, true)]
    [InlineData(2, true, false)]
    [InlineData(-1, true, false)]
    public void GetBoolIsTrueOnlyForAStoredOne(int? stored, bool defaultValue, bool expected)
    {
        // Null leaves the key unset, and that is the one case where the default decides. Once a
        // value is stored, 1 is true and 0, 2 and -1 are false, even when the default is true.
        if (stored is { } v)
        {
            CPlayerPrefs.SetInt("flag", v);
        }
        Assert.Equal(expected, CPlayerPrefs.GetBool("flag", defaultValue));
    }

    [Theory]
    [InlineData(0.1)]
    [InlineData(1.0 / 3.0)]
    [InlineData(double.MaxValue)]
    [InlineData(double.Epsilon)]
    [InlineData(-0.0)]
    [InlineData(1754301234.5678912)]
    public void DoublesRoundTripExactlyAsPlainText(double value)
    {
        CPlayerPrefs.SetDouble("ask_rate_time", value);

        var back = CPlayerPrefs.GetDouble("ask_rate_time", 99.0);
        // Bits are compared because -0.0 == 0.0 is true for doubles; a plain comparison would not
        // notice a lost sign.
        Assert.Equal(BitConverter.DoubleToInt64Bits(value), BitConverter.DoubleToInt64Bits(back));
        Assert.Equal(value, double.Parse(Store.GetString("ask_rate_time"), System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void DoubleDefaultsAndOddTexts()
    {
        Assert.Equal(4.5, CPlayerPrefs.GetDouble("d", 4.5));
        Store.SetString("d", "");
        Assert.Equal(0.0, CPlayerPrefs.GetDouble("d", 4.5));
        Store.SetString("d", "yesterday");
        // Text that is no number gives the caller's 4.5, not the 0.0 that StringToDouble returns
        // for null.
        Assert.Equal(4.5, CPlayerPrefs.GetDouble("d", 4.5));
        Assert.Equal(0.0, CPlayerPrefs.StringToDouble(null));
        Assert.Equal(0.0, CPlayerPrefs.StringToDouble(""));
    }

    [Fact]
    public void LongsFloatsAndStringsRoundTripEncrypted()
    {
        CPlayerPrefs.SetLong("l", long.MinValue);
        CPlayerPrefs.SetFloat("f", 0.1f);
        CPlayerPrefs.SetString("s", "naïve \U0001F600 _ 3_2");
        CPlayerPrefs.SetString("empty", "");

        Assert.Equal(long.MinValue, CPlayerPrefs.GetLong("l", 5));
        Assert.Equal(0.1f, CPlayerPrefs.GetFloat("f", 5f));
        Assert.Equal("naïve \U0001F600 _ 3_2", CPlayerPrefs.GetString("s"));
        Assert.Equal("", CPlayerPrefs.GetString("empty", "default"));
        Assert.All(new[] { "l", "f", "s", "empty" }, k => Assert.True(IsBase64(Store.GetString(k))));
        Assert.Equal(5L, CPlayerPrefs.GetLong("missing", 5));
        Assert.Equal(5f, CPlayerPrefs.GetFloat("missing", 5f));
    }

    /// <summary>
    /// The last two entries are labels, not stored texts: the test builds the real text for them,
    /// since it has to be encrypted first.
    /// </summary>
    public static TheoryData<string> Undecodable => new()
    {
        "not base64 at all!",
        "QUJD",                       // Base64, but 3 bytes: not whole cipher blocks
        "AAAAAAAAAAAAAAAAAAAAAA==",   // one block of zeros: bad padding
        "copied from another key",
        "a number that is not an int",
    };

    [Theory]
    [MemberData(nameof(Undecodable))]
    public void AnUndecodableValueGivesTheDefaultAndStaysAsItIs(string kind)
    {
        string stored;
        switch (kind)
        {
            case "copied from another key":
                // The text is sound, but made under the key "other". Copied to "coins" it must not
                // yield 25.
                CPlayerPrefs.SetInt("other", 25);
                stored = Store.GetString("other");
                break;
            case "a number that is not an int":
                // This one decrypts well, and fails only afterwards: 12345678901 is above
                // int.MaxValue, 2147483647.
                CPlayerPrefs.SetString("coins", "12345678901");
                stored = Store.GetString("coins");
                break;
            default:
                stored = kind;
                break;
        }
        Store.SetString("coins", stored);

        Assert.Equal(10, CPlayerPrefs.GetInt("coins", 10));
        Assert.True(CPlayerPrefs.GetBool("coins", true));
        // Read as a string, the too large number is a proper value and would be returned, so the
        // default is not expected in that case.
        if (kind != "a number that is not an int")
        {
            Assert.Equal("d", CPlayerPrefs.GetString("coins", "d"));
        }
        // A failed read must leave the entry alone; writing the default back would destroy a value
        // that might still be readable under other settings.
        Assert.Equal(stored, Store.GetString("coins"));
    }

    [Fact]
    public void ARejectedWriteFailsWithTheGameMessage()
    {
        var reserved = PlayerPrefsStore.ReservedPrefix + "x";
        // The last attempt turns the cipher off and leaves it off, so it has to stay last for the
        // others to run with the cipher on. Between them they cover empty keys, a reserved key by
        // both paths, and a lone surrogate, which has no valid encoding.
        var attempts = new Action[]
        {
            () => CPlayerPrefs.SetInt("", 1),
            () => CPlayerPrefs.SetString(reserved, "v"),
            () => CPlayerPrefs.SetString("k", "lone \uD800"),
            () => CPlayerPrefs.SetDouble("", 1.0),
            () => { CPlayerPrefs.useRijndael(false); CPlayerPrefs.SetInt(reserved, 1); },
        };
        foreach (var attempt in attempts)
        {
            var e = Assert.Throws<PlayerPrefsException>(attempt);
            Assert.Equal(CPlayerPrefs.WriteFailedMessage, e.Message);
            // The literal repeats the constant on purpose: a changed constant would pass the line
            // above but fail here.
            Assert.Equal("Could not store preference value", e.Message);
        }
        Assert.False(Store.HasKey("k"));
    }

    [Fact]
    public void ValuesSurviveARestart()
    {
        CPlayerPrefs.SetInt("coins", 42);
        CPlayerPrefs.SetDouble("ask_rate_time", 12.25);
        // Save comes before Reopen, which replaces the current store by one read from the same
        // folder.
        CPlayerPrefs.Save();

        Reopen();

        Assert.Equal(42, CPlayerPrefs.GetInt("coins", 10));
        Assert.Equal(12.25, CPlayerPrefs.GetDouble("ask_rate_time", 0));
    }

    [Fact]
    public void OneCipherPerKeyIsMadeAndKept()
    {
        // The cache is static and may hold ciphers from earlier tests, so the count is taken
        // relative to this start. Fifteen calls on two new keys may add two and no more.
        var before = CPlayerPrefs.CachedCipherCount;
        for (var i = 0; i < 5; i++)
        {
            CPlayerPrefs.SetInt("cache.a", i);
            CPlayerPrefs.GetInt("cache.a");
            CPlayerPrefs.SetInt("cache.b", i);
        }
        Assert.Equal(before + 2, CPlayerPrefs.CachedCipherCount);
    }
}
