using System.Text.Json;

namespace Zelvik.Knowledge;

/// <summary>
/// The two inputs of the database passphrase. They ship in "zelvik.settings.json" beside the game and
/// can be overridden by the environment variables ZELVIK_DB_PWD and ZELVIK_DB_KEY.
/// </summary>
public sealed class KnowledgeSettings
{
    public const string FILE_NAME = "zelvik.settings.json";
    public const string PWD_VARIABLE = "ZELVIK_DB_PWD";
    public const string KEY_VARIABLE = "ZELVIK_DB_KEY";
    public const int PWD_LENGTH = 100;
    public const int KEY_LENGTH = 32;

    public string PWD { get; init; } = "";
    public string KEY { get; init; } = "";

    public KnowledgeSettings() { }

    public KnowledgeSettings(string pwd, string key)
    {
        PWD = pwd;
        KEY = key;
    }

    /// <summary>Whether both values have the shape the passphrase needs (100 letters/digits, 32 lowercase hex).</summary>
    public bool IsValid(out string? problem)
    {
        problem = null;
        if (PWD.Length != PWD_LENGTH || !PWD.All(char.IsAsciiLetterOrDigit))
            problem = $"PWD must be {PWD_LENGTH} ASCII letters or digits";
        else if (KEY.Length != KEY_LENGTH || !KEY.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f'))
            problem = $"KEY must be {KEY_LENGTH} lowercase hexadecimal digits";
        return problem == null;
    }

    /// <summary>The settings file at <paramref name="path"/>, then the environment overrides; missing parts stay empty.</summary>
    public static KnowledgeSettings Load(string path)
    {
        string pwd = "", key = "";
        try
        {
            if (File.Exists(path))
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path),
                    new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                if (doc.RootElement.TryGetProperty("PWD", out var p) && p.ValueKind == JsonValueKind.String) pwd = p.GetString()!;
                if (doc.RootElement.TryGetProperty("KEY", out var k) && k.ValueKind == JsonValueKind.String) key = k.GetString()!;
            }
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            // Reported by the caller through IsValid; the values themselves are never logged.
        }
        string? envPwd = Environment.GetEnvironmentVariable(PWD_VARIABLE);
        string? envKey = Environment.GetEnvironmentVariable(KEY_VARIABLE);
        if (!string.IsNullOrEmpty(envPwd)) pwd = envPwd;
        if (!string.IsNullOrEmpty(envKey)) key = envKey;
        return new KnowledgeSettings(pwd, key);
    }

    /// <summary>The settings shipped beside the game.</summary>
    public static KnowledgeSettings LoadShipped() => Load(Path.Combine(AppContext.BaseDirectory, FILE_NAME));

    public override string ToString() => "KnowledgeSettings(hidden)";
}
