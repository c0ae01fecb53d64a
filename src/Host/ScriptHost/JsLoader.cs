using System.Text;
using Gale;
using Scripting;

/// <summary>Reads script modules below the script folder and decrypts them with the deployment's password.</summary>
public class JsLoader : ILoader
{
    /// <summary>Name of the setting that holds the script-file password.</summary>
    internal static string PasswordSetting => HostSettings.ScriptPassword.Name;

    private AESEncryptionAlgorithm? d;

    public bool FileExists(string fileName) => File.Exists(string.Format("{0}/{1}", Define.JsPath, fileName));

    /// <summary>
    /// The decrypted UTF-8 text of the file (invalid sequences become U+FFFD). The full path goes to
    /// <paramref name="debugpath"/> before the file is opened, so a failed read still names it.
    /// </summary>
    public string ReadFile(string filepath, out string debugpath)
    {
        d ??= new AESEncryptionAlgorithm();
        debugpath = string.Format("{0}/{1}", Define.JsPath, filepath);
        byte[] plain;
        using (var file = new FileStream(debugpath, FileMode.Open, FileAccess.Read))
        {
            byte[] bytes = Util.StreamToBytes(file);
            plain = d.Decrypt(bytes, Password, bytes.Length);
        }

        return Encoding.UTF8.GetString(plain);
    }

    private static string Password => Settings.Current[PasswordSetting]
        ?? throw new InvalidOperationException($"the setting '{PasswordSetting}' (the script-file password) is not set");
}
