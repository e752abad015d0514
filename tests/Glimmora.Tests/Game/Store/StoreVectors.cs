using System.Security.Cryptography;
using System.Text;

namespace Glimmora.Tests.Store;

/// <summary>
/// The stored format under the built-in pass phrases and salt, computed outside this code base
/// (Python hashlib/cryptography and the openssl command line agree on every value here).
/// </summary>
static class StoreVectors
{
    public const string KeyPassphrase = "o151wo8ct2mu5qz77fv1irr4hsfipq27n";
    public const string ValuePassphrase = "56efoz7oef1nm4adiboeizjzwemh42vco";
    public const string SaltBase64 = "4f7Io6V+X0c=";

    /// <summary>PBKDF2-HMAC-SHA1(key pass phrase, salt, 1000) first 16 bytes, as Base64.</summary>
    public const string SaltForKey = "sZISJ7fBpJ8BbEaUq+qlMw==";
    /// <summary>PBKDF2-HMAC-SHA1(value pass phrase, salt, 1000), bytes 0..31 and 32..47.</summary>
    public const string AesKeyHex = "86d62b770aa8138516ada6ae03292676368ff4be4e96430cb0896a15c4ddd4e4";
    public const string AesIvHex = "25c1608af28974a6b7b7af1e1d364e8b";

    // MD5(name + SaltForKey) as lowercase hex.
    public const string KeyHourly = "70b8586844587b821aeb3a971d329ba2";
    public const string KeyDaily = "fb62085edf767e9227db93a8c7b57e1e";
    public const string KeyVideo = "cdf2d3237d7acfe6ebf791a6c27203ba";
    public const string KeyOpenCount = "ee27bce38d35f49532e8744f27ff24d6";
    public const string KeyCredit = "23e9cd7bc6e55e1d744f8e056761017c";
    public const string KeyBet = "c83f814ef3c3cee1be57979e3c8c6c52";
    public const string KeyReel = "3245d1228473328d3845ac76a5fc1f4b";
    public const string KeyBanner = "592275d3ae83a15392cee90e6fe0f56c";

    // Base64(AES-256-CBC-PKCS7(value + MD5hex(value))).
    public const string Value1 = "YJlE50L39sC8b42g3Hce3sW/0yAXWBrajbx6ZZXzERoeGMSRf0O3xGh37oLadQVo";
    public const string Value2 = "Rks1I17Sk0RIc/1NxfGSSW0TsEcYFpfv0GUKdKXbZPZmverA8Tvws1Ox1ofe+SCp";
    public const string Value300 = "GB5hdJf4U1TfsFZQCq/J2U75trNdfDamUX+XJFhFXFoRSdAHDT3xK3z6pjwbPChC";
    public const string ValueHourlyFirstLaunch = "K5IGzSD1j7luWYsrYRulZDiW+tSRiirPcaF64Zg+ZPXfvghbwWgwc/hoIyTIcSSwebv2wR5YX2TWjOMaf1akDg==";
    public const string ValueDailyFirstLaunch = "rRF8vqtp0N7Efxlk6GonXRzvZXS7bo9ybda+wJZMixS65TNGn6yi9m1MrjZBXiexycn+dpFcGG6otzvXxJXvYA==";
    public const string ValueVideoFirstLaunch = "SiHCXmqU19XHwZikoAyfkoyayLthxI92xahiBWv+47eBQs78moAqWBdC60PLLbRFMprDLvCT7mMIHNUdKQU0PA==";

    /// <summary>Decrypts a stored value with the pasted key and IV, returning the plain record.</summary>
    public static string DecryptRecord(string stored)
    {
        using var aes = Aes.Create();
        aes.Key = Convert.FromHexString(AesKeyHex);
        return Encoding.UTF8.GetString(aes.DecryptCbc(Convert.FromBase64String(stored), Convert.FromHexString(AesIvHex), PaddingMode.PKCS7));
    }

    /// <summary>Encrypts any plain record with the pasted key and IV, for entries the store would never write.</summary>
    public static string EncryptRecord(string record)
    {
        using var aes = Aes.Create();
        aes.Key = Convert.FromHexString(AesKeyHex);
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(record), Convert.FromHexString(AesIvHex), PaddingMode.PKCS7));
    }

    /// <summary>Encrypts whole blocks without padding, so the decrypted padding is whatever the blocks end in.</summary>
    public static string EncryptBlocks(byte[] blocks)
    {
        using var aes = Aes.Create();
        aes.Key = Convert.FromHexString(AesKeyHex);
        return Convert.ToBase64String(aes.EncryptCbc(blocks, Convert.FromHexString(AesIvHex), PaddingMode.None));
    }

    public static string Md5Hex(string s) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(s)));
}
