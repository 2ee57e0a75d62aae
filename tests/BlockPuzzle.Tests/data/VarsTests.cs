/*
 * Exercises Vars, which keeps typed values by name in the preferences store of the current world.
 * A test writes through Vars, then looks twice: through Vars again, and directly in the store
 * under the encrypted name. The world field must exist before either is used, because it supplies
 * the store. xUnit builds a new instance of the class for every test, so no stored value passes
 * from one test to another.
 */
using BlockPuzzle.Tests.Support;
using Core;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.Data;

public sealed class VarsTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly string folder = Directory.CreateTempSubdirectory("vars-").FullName;

    public void Dispose()
    {
        world.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Looked up on every access rather than cached, so it follows a test that replaces Preferences
    /// halfway through.
    /// </summary>
    private IPreferences Store => world.World.Services.Preferences;

    [Fact]
    public void BestRecordIsStoredUnderItsEncryptedNameAndSurvivesARestartOfTheStore()
    {
        string file = Path.Combine(folder, "prefs.json");
        world.World.Services.Preferences = new FilePreferences(file);
        Assert.Equal(0, Vars.Get("best_record", 0));
        Assert.False(Vars.HasKey("best_record"));

        Vars.Set("best_record", 1200);
        Assert.Equal(1200, Vars.Get("best_record", 0));
        // The next store knows only what is in the file, so the value has to be flushed before
        // that store is opened.
        Store.Flush();

        // A later run: a new store over the same file.
        world.World.Services.Preferences = new FilePreferences(file);
        Assert.Equal(1200, Vars.Get("best_record", 0));
        Assert.True(Vars.HasKey("best_record"));
        // The key computed by openssl for the configured passphrase (see AESCryptoTests).
        Assert.Equal(["UBu8ceg7wO8xtWJxLo94Eg=="], Store.Keys);
        Assert.DoesNotContain("best_record", File.ReadAllText(file));

        Vars.Delete("best_record");
        Assert.False(Vars.HasKey("best_record"));
        Assert.Equal(0, Vars.Get("best_record", 0));
    }

    [Fact]
    public void RepeatedUseStoresUnderTheSameCipherTextAndCostsNoCipherWork()
    {
        Vars.Set("best_record", 1);
        // The Set above has already used the name once, so the measured loop covers only repeated
        // use. Starting from 1, its 100 increments end at 101.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Vars.Set("best_record", Vars.Get("best_record", 0) + 1);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(101, Vars.Get("best_record", 0));
        Assert.Equal(["UBu8ceg7wO8xtWJxLo94Eg=="], Store.Keys);
        // One encryption allocates a cipher object, buffers and a text: far more than nothing per call.
        Assert.True(bytes < 100 * 64, $"{bytes} bytes for 100 reads and writes of a known key");
    }

    [Fact]
    public void ManyDistinctNamesAreEachStoredUnderTheirOwnCipherText()
    {
        for (int i = 0; i < 300; i++) Vars.Set("name" + i, i);
        for (int i = 0; i < 300; i++)
        {
            // The default -1 is outside the stored range 0 to 299, so a lost name cannot pass as a
            // value.
            Assert.Equal(i, Vars.Get("name" + i, -1));
            Assert.Equal(i, Store.GetInt(AESCrypto.Encrypt("name" + i), -1));
        }
        Assert.Equal(300, Store.Keys.Count());
    }

    [Fact]
    public void EachSupportedTypeUsesItsSlotAndNamesAreCaseSensitive()
    {
        Vars.Set("f", 2.5f);
        Vars.Set("s", "text");
        Vars.Set("best_record", 5);
        Assert.Equal(2.5f, Vars.Get("f", 0f));
        Assert.Equal("text", Vars.Get<string>("s"));
        Assert.Equal(2.5f, Store.GetFloat(AESCrypto.Encrypt("f"), 0f));
        Assert.Equal("text", Store.GetString(AESCrypto.Encrypt("s"), null));
        Assert.Equal(0, Vars.Get("Best_record", 0));
        Assert.Null(Vars.Get<string>("missing"));
        // These short names fill one 16-byte AES block after padding, and 16 bytes make 24 Base64
        // characters.
        Assert.All(Store.Keys, key => Assert.Equal(24, key.Length));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void BooleanReadsTrueOnlyOverTheIntegerOne(int stored, bool expected)
    {
        Store.SetInt(AESCrypto.Encrypt("flag"), stored);
        // The default is the opposite of the expected result, so a pass proves the stored integer
        // was read. For a stored 2, the default is true and the answer must be false.
        Assert.Equal(expected, Vars.Get("flag", !expected));
    }

    [Fact]
    public void BooleanIsWrittenAsOneOrZeroAndAStoredFalseBeatsADefaultOfTrue()
    {
        Assert.True(Vars.Get("flag", true));
        Vars.Set("flag", false);
        // The 9 would come back if nothing had been stored, which tells a written 0 from a missing
        // key.
        Assert.Equal(0, Store.GetInt(AESCrypto.Encrypt("flag"), 9));
        Assert.False(Vars.Get("flag", true));
        Vars.Set("flag", true);
        Assert.Equal(1, Store.GetInt(AESCrypto.Encrypt("flag"), 9));
    }

    private enum Mode { A }

    [Fact]
    public void UnsupportedTypesFailWithTheirNameAndLeaveTheStoreUnchanged()
    {
        Assert.Equal("Unsupport type: Int64", Assert.Throws<NotSupportedException>(() => Vars.Set("n", 5L)).Message);
        Assert.Equal("Unsupport type: Mode", Assert.Throws<NotSupportedException>(() => Vars.Get("n", Mode.A)).Message);
        Assert.Equal("Unsupport type: Double", Assert.Throws<NotSupportedException>(() => Vars.Set("n", 1.0)).Message);
        Assert.Empty(Store.Keys);
    }

    [Fact]
    public void MissingNameFailsWithoutTouchingTheStore()
    {
        Assert.Throws<ArgumentNullException>(() => Vars.Set<int>(null!, 1));
        // Here the name is valid and the value is null; that is refused too.
        Assert.Throws<ArgumentNullException>(() => Vars.Set<string>("s", null!));
        Assert.Empty(Store.Keys);
        // Only null is rejected as a name: the empty string works as an ordinary key.
        Vars.Set("", 3);
        Assert.Equal(3, Vars.Get("", 0));
    }
}
