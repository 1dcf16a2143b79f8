using System.Reflection;
using System.Text.Json;
using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// The password and salt the save file is encrypted with. The build's values live in the settings file
/// Resources/save-keys.json (base64 members "password" and "salt"); FRAY_SAVE_PASSWORD and FRAY_SAVE_SALT
/// (base64, both together) override them. A file can be read only with the pair it was written with.
/// </summary>
public static class SaveKeys
{
    public const int PasswordBytes = 32;
    public const int SaltBytes = 10;
    public const string PasswordVariable = "FRAY_SAVE_PASSWORD";
    public const string SaltVariable = "FRAY_SAVE_SALT";
    const string Resource = "Fray.Resources.save-keys.json";

    static byte[] buildPassword, buildSalt;

    /// <summary>The pair in force: the override when one is set and valid, else the build's values.</summary>
    public static bool TryGet(out byte[] password, out byte[] salt)
    {
        var p = Environment.GetEnvironmentVariable(PasswordVariable);
        var s = Environment.GetEnvironmentVariable(SaltVariable);
        if (!string.IsNullOrEmpty(p) || !string.IsNullOrEmpty(s))
        {
            if (Decode(p, PasswordBytes, out password) && Decode(s, SaltBytes, out salt)) return true;
            EngineLog.Error("Ignoring " + PasswordVariable + " and " + SaltVariable + ": they must be base64 of "
                + PasswordBytes + " and " + SaltBytes + " bytes");
        }
        return TryGetBuild(out password, out salt);
    }

    static bool TryGetBuild(out byte[] password, out byte[] salt)
    {
        if (buildPassword == null)
        {
            try
            {
                using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(Resource)
                    ?? throw new FileNotFoundException("missing resource " + Resource);
                using var doc = JsonDocument.Parse(stream);
                var root = doc.RootElement;
                if (!Decode(root.GetProperty("password").GetString(), PasswordBytes, out var p)
                    || !Decode(root.GetProperty("salt").GetString(), SaltBytes, out var s))
                    throw new InvalidDataException("the password must be " + PasswordBytes + " bytes and the salt " + SaltBytes);
                buildSalt = s;
                buildPassword = p;
            }
            catch (Exception e)
            {
                EngineLog.Error("The save keys of this build cannot be read (" + e.Message + ")");
                password = salt = null;
                return false;
            }
        }
        password = buildPassword;
        salt = buildSalt;
        return true;
    }

    static bool Decode(string base64, int length, out byte[] bytes)
    {
        bytes = null;
        if (string.IsNullOrEmpty(base64)) return false;
        var buffer = new byte[length + 3];
        if (!Convert.TryFromBase64String(base64, buffer, out int written) || written != length) return false;
        bytes = buffer[..length];
        return true;
    }
}
