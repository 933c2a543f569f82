using System.Security.Cryptography;
using System.Text;
using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// The text cipher of enciphered stores: DES in CBC mode with PKCS #7 padding, Base64 text. The
/// key text lives in protected key storage; the initialisation vector comes from a preference
/// whose default is the game's fixed vector (enciphered files need the same vector to be read back).
/// </summary>
public static class DesCode
{
    public const string KeyStoreName = "KeyString";
    /// <summary>Preference holding the initialisation vector as 16 hexadecimal digits.</summary>
    public const string VectorPrefKey = "DesVector";
    public const int KeyLength = 8;

    private static readonly byte[] s_DefaultVector = { 0x42, 0x77, 0x1A, 0x5C, 0xE3, 0x09, 0x6D, 0xB4 };

    /// <summary>The 8-byte initialisation vector (a copy).</summary>
    public static byte[] Keys
    {
        get
        {
            string text = Prefs.GetString(VectorPrefKey, "");
            if (text.Length == 0) return (byte[])s_DefaultVector.Clone();
            try
            {
                var bytes = Convert.FromHexString(text);
                if (bytes.Length == 8) return bytes;
            }
            catch (FormatException) { }
            Log.Warning($"Preference {VectorPrefKey} is not 16 hexadecimal digits; the built-in vector is used");
            return (byte[])s_DefaultVector.Clone();
        }
    }

    /// <summary>
    /// The key text kept under "KeyString". When there is none yet, the first eight characters of
    /// the device identifier become the key (padded with '0' when the identifier is shorter) and are kept.
    /// </summary>
    public static string PassWord
    {
        get
        {
            var key = KeyStore.Get(KeyStoreName);
            if (!string.IsNullOrEmpty(key)) return key;
            Log.Info("key in null.");
            string id = Device.UniqueIdentifier ?? "";
            key = id.Length >= KeyLength ? id[..KeyLength] : id.PadRight(KeyLength, '0');
            KeyStore.Set(KeyStoreName, key);
            return key;
        }
    }

    /// <summary>The Base64 cipher text of <paramref name="encryptString"/>, or null when it cannot be made.</summary>
    public static string? EncryptDES(string encryptString, string password)
    {
        try
        {
            using var des = Create(password);
            if (des is null) return null;
            byte[] plain = Encoding.UTF8.GetBytes(encryptString);
            return Convert.ToBase64String(des.EncryptCbc(plain, Keys, PaddingMode.PKCS7));
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The plain text of Base64 cipher text, or null when it is not Base64 or does not decipher.</summary>
    public static string? DecryptDES(string decryptString, string password)
    {
        try
        {
            using var des = Create(password);
            if (des is null) return null;
            byte[] cipher = Convert.FromBase64String(decryptString);
            byte[] plain = des.DecryptCbc(cipher, Keys, PaddingMode.PKCS7);
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(plain);
        }
        catch (Exception e) when (e is CryptographicException or FormatException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>DES keyed by the UTF-8 bytes of the first eight characters of the key text; null when those are not 8 bytes.</summary>
    private static DES? Create(string? password)
    {
        if (password is null || password.Length < KeyLength) return null;
        byte[] key = Encoding.UTF8.GetBytes(password[..KeyLength]);
        if (key.Length != 8) return null;
#pragma warning disable CA5351 // The save file's format is DES-CBC: another cipher would lose every player's progress.
        var des = DES.Create();
#pragma warning restore CA5351
        des.Key = key;
        return des;
    }
}
