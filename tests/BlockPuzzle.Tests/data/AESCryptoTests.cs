using System.Security.Cryptography;
using Core;
using Xunit;

namespace BlockPuzzle.Tests.Data;

public class AESCryptoTests
{
    // The expected cipher texts were computed with the openssl command-line tool
    // (openssl enc -aes-128-cbc -K <hex of "c560cbvq0gfbej48"> -iv <same>), independently of .NET's AES.
    private const string DEFAULT_PASSPHRASE = "c560cbvq0gfbej48ywk651qz2hpvfi";

    [Fact]
    public void KeyIsTheFirstSixteenCharactersOfTheConfiguredPassphrase()
    {
        Assert.Equal(DEFAULT_PASSPHRASE, AESCrypto.PASSWORD);
        Assert.Equal("c560cbvq0gfbej48", AESCrypto.KEY);
    }

    [Theory]
    [InlineData("", "JAeZvtc71YR+ioBp44zCFw==")]
    [InlineData("best_record", "UBu8ceg7wO8xtWJxLo94Eg==")]
    [InlineData("123456789012345", "QgqmG8gb9mRHB5NCJYcGXw==")]
    [InlineData("1234567890123456", "1ycOFx+IUNe8hl+qYqixuO0H5CFYkE7Mol53PHL8+7g=")]
    [InlineData("12345678901234567890123456789012", "1ycOFx+IUNe8hl+qYqixuFi8Z5Mk/n6oyuftkLzzhbzywpkgozP7F030QrOGJyXt")]
    [InlineData("héllo wörld ✓ 点", "At50P7jQ/zegISiyCs23rZ5Wd9SBiRVSdmVp98zoDmQ=")]
    public void EncryptMatchesAnIndependentAesImplementationAndDecryptInvertsIt(string plain, string expected)
    {
        Assert.Equal(DEFAULT_PASSPHRASE, AESCrypto.PASSWORD);
        Assert.Equal(expected, AESCrypto.Encrypt(plain));
        Assert.Equal(expected, AESCrypto.Encrypt(plain));
        Assert.Equal(plain, AESCrypto.Decrypt(expected));
    }

    [Fact]
    public void IntegerFormEncryptsTheDecimalText()
    {
        Assert.Equal("xIoPXKmbEArwC1Hi75QNCQ==", AESCrypto.Encrypt(-42));
        Assert.Equal(AESCrypto.Encrypt("2147483647"), AESCrypto.Encrypt(int.MaxValue));
        Assert.Equal(AESCrypto.Encrypt("0"), AESCrypto.Encrypt(0));
    }

    [Theory]
    [InlineData(0, 24)]
    [InlineData(15, 24)]
    [InlineData(16, 44)]
    [InlineData(31, 44)]
    [InlineData(32, 64)]
    public void CipherTextLengthFollowsThePaddedBlockCount(int plainBytes, int expectedLength)
    {
        Assert.Equal(expectedLength, AESCrypto.Encrypt(new string('a', plainBytes)).Length);
    }

    [Fact]
    public void MissingTextIsRejected()
    {
        Assert.Throws<ArgumentNullException>(() => AESCrypto.Encrypt(null!));
        Assert.Throws<ArgumentNullException>(() => AESCrypto.Decrypt(null!));
    }

    [Theory]
    [InlineData("not base64!")]
    [InlineData("UBu8ceg7wO8xtWJxLo94Eg=")]
    [InlineData("UBu8ceg7wO8xtWJxLo94E")]
    public void DecryptOfTextThatIsNotBase64FailsWithFormatError(string text)
    {
        var error = Assert.Throws<FormatException>(() => AESCrypto.Decrypt(text));
        Assert.Contains("AESCrypto.Decrypt", error.Message);
    }

    // Single blocks whose plain bytes (before padding removal) are given in the comment,
    // encrypted with openssl -nopad: none of them ends in valid PKCS7 padding.
    [Theory]
    [InlineData("Z6mRqpU/R1dt7icGh6prZA==")] // ... 41 00: a pad byte of 0
    [InlineData("MLypYBwWwvu13fSoLJZy5Q==")] // ... 41 11: a pad byte above 16
    [InlineData("6/2M6yEcVUMM+lhFIYm6mQ==")] // ... 03 02: pad bytes that disagree
    [InlineData("UBu8ceg7wO8xtWJxLo94")]     // 15 bytes: not a whole block
    [InlineData("")]                          // no block at all
    public void DecryptOfBadCipherBytesFailsWithoutPartialText(string text)
    {
        var error = Assert.ThrowsAny<CryptographicException>(() => AESCrypto.Decrypt(text));
        Assert.Contains("AESCrypto.Decrypt", error.Message);
    }

    [Fact]
    public void DecryptOfBytesThatAreNotUtf8FailsInsteadOfReturningReplacementCharacters()
    {
        // openssl encryption of the two bytes FF FE, which are not UTF-8.
        Assert.ThrowsAny<CryptographicException>(() => AESCrypto.Decrypt("lOt9z9+2lJyTLox00+1htQ=="));
    }
}
