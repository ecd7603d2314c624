using System.Data;
using System.Text;
using Dapper;
using Microsoft.Data.Sqlite;
using Zelvik.Platform;

namespace Zelvik.Knowledge;

/// <summary>
/// The encrypted anatomy database: installed into the data folder on first use, opened with a passphrase
/// built at run time from the settings, one connection for the app's life. Names, descriptions with their
/// sources, and language ids. Every failure gives the fixed fallback texts and a log line.
/// </summary>
public static partial class DBConnector
{
    public const string STRUCTURE_NAME_ERROR = "Error getting structure name";
    public const string NO_DESCRIPTION_WORD = "noDescriptionFound";
    public const int CIPHER_COMPATIBILITY = 4;

    public const string NameQuery =
        "SELECT _id, value, lang_id FROM structure s, translation t WHERE s.name = t.name AND t.lang_id in (@lang, 2) " +
        "AND struct_id = (SELECT struct_id FROM structure WHERE _id = @id);";
    public const string DescriptionQuery =
        "SELECT d._id, d.name, value, lang_id FROM structure s, description d WHERE d.name = s.name AND d.lang_id in (@langID, 2) " +
        "AND s.struct_id = (SELECT struct_id FROM structure WHERE _id =@id);";
    public const string SourceQuery =
        "SELECT * FROM source s INNER JOIN desc_src ds on s._id = ds.src_id WHERE desc_key = @id and lang_id = @lang_id";
    public const string LanguageQuery = "SELECT _id, lang FROM language WHERE lang=@name";

    public static SqliteConnection? connection;
    public static int defaultLangID = 2;
    public static int langID = 2;
    public static string langName = "EN";
    public static string? filepath;
    public static string databaseName = "anatomy_zelvik.db";

    private static KnowledgeSettings? settings;
    private static string? dataFolder;
    private static string? packageFile;
    /// <summary>The copy in the data folder was already replaced from the package during this run.</summary>
    private static bool reinstalled;
    /// <summary>Opening failed for good during this run: answer with fallbacks instead of retrying each label.</summary>
    private static bool unavailable;
    private static Commands? commands;
    private static bool closesOnQuit;
    /// <summary>The open running on a worker thread (<see cref="BeginOpen"/>) until the main thread adopts it.</summary>
    private static Task<Opening>? opening;
    /// <summary>A language asked for while the open runs: applied when it is adopted.</summary>
    private static string? pendingLanguage;

    private static string PWD => Settings.PWD;
    private static string KEY => Settings.KEY;
    private static KnowledgeSettings Settings => settings ??= KnowledgeSettings.LoadShipped();

    /// <summary>The installed copy: data folder + "/" + <see cref="databaseName"/>.</summary>
    public static string DatabasePath => Path.Combine(dataFolder ?? Application.persistentDataPath, databaseName);

    /// <summary>The copy shipped with the game, beside the other resources.</summary>
    public static string PackagePath => packageFile ?? Path.Combine(AppContext.BaseDirectory, "Resources", databaseName);

    /// <summary>
    /// Points the connector elsewhere (tests, the content builder): a data folder, the package file and the
    /// passphrase inputs. Null keeps the game's own. Closes the connection and resets the language.
    /// </summary>
    internal static void Configure(string? dataFolderPath, string? packageFilePath, KnowledgeSettings? knowledgeSettings)
    {
        Reset();
        dataFolder = dataFolderPath;
        packageFile = packageFilePath;
        settings = knowledgeSettings;
    }

    /// <summary>Closes and forgets the connection, the language and the failure flags.</summary>
    internal static void Reset()
    {
        AbandonOpening();
        pendingLanguage = null;
        commands?.Dispose();
        commands = null;
        connection?.Dispose();
        connection = null;
        reinstalled = false;
        unavailable = false;
        langID = defaultLangID;
        langName = "EN";
    }

    // ---- queries ----

    /// <summary>
    /// The display name of structure <paramref name="id"/>: its own row in the language, else another name of
    /// the same entity in the language, else the fallback language 2; "Error getting structure name" without one.
    /// </summary>
    public static string? GetStructureByID(string id, string? forcedLanguage = null)
    {
        var c = EnsureConnection();
        if (c == null) return STRUCTURE_NAME_ERROR;
        int lang = forcedLanguage != null ? GetLangID(forcedLanguage) : langID;
        List<Model.Structure> rows;
        try
        {
            c.Name.Parameters["@lang"].Value = lang;
            c.Name.Parameters["@id"].Value = id ?? "";
            rows = Rows<Model.Structure>(c.Name);
        }
        catch (SqliteException e)
        {
            LogQueryError("name", e);
            return STRUCTURE_NAME_ERROR;
        }
        if (rows.Count == 0) return STRUCTURE_NAME_ERROR;
        var row = rows.FirstOrDefault(r => r._id == id && r.lang_id == lang)
                  ?? rows.FirstOrDefault(r => r.lang_id == lang)
                  ?? rows.FirstOrDefault(r => r.lang_id == defaultLangID);
        return row == null ? STRUCTURE_NAME_ERROR : row.value;
    }

    /// <summary>The description of <paramref name="id"/> (with markup) followed by "\n" and each of its sources.</summary>
    public static string GetDescriptionByID(string id)
    {
        var c = EnsureConnection();
        if (c == null) return Language.GetWord(NO_DESCRIPTION_WORD);
        try
        {
            c.Description.Parameters["@langID"].Value = langID;
            c.Description.Parameters["@id"].Value = id ?? "";
            var rows = Rows<Model.Description>(c.Description);
            var picked = rows.FirstOrDefault(r => r.lang_id == langID) ?? rows.FirstOrDefault(r => r.lang_id == 2);
            if (picked == null) return Language.GetWord(NO_DESCRIPTION_WORD);

            c.Source.Parameters["@id"].Value = picked._id;
            c.Source.Parameters["@lang_id"].Value = picked.lang_id;
            var text = new StringBuilder(picked.value ?? "");
            foreach (var source in Rows<Model.Source>(c.Source)) text.Append('\n').Append(source.value);
            return text.ToString();
        }
        catch (SqliteException e)
        {
            LogQueryError("description", e);
            return Language.GetWord(NO_DESCRIPTION_WORD);
        }
    }

    /// <summary>The database id of language code <paramref name="name"/>; the current id (logged) for an unknown code.</summary>
    public static int GetLangID(string name) => FindLanguage(name)?._id ?? langID;

    /// <summary>Switches the database language of every later query; an unknown code is logged and changes nothing.</summary>
    public static void SetLanguageID(string name)
    {
        // While the database opens in the background the choice waits for it instead of waiting here.
        if (opening != null && !opening.IsCompleted)
        {
            pendingLanguage = name;
            return;
        }
        var row = FindLanguage(name);
        if (row == null) return;
        langName = row.lang;
        langID = row._id;
    }

    private static Model.Language? FindLanguage(string name)
    {
        var c = EnsureConnection();
        if (c == null) return null;
        try
        {
            c.Language.Parameters["@name"].Value = name ?? "";
            var row = Rows<Model.Language>(c.Language).FirstOrDefault();
            if (row == null) Debug.LogWarning($"No database language for the code '{name}'");
            return row;
        }
        catch (SqliteException e)
        {
            LogQueryError("language", e);
            return null;
        }
    }

    /// <summary>Closes the connection; the next query opens it again.</summary>
    public static void CloseConnection()
    {
        AbandonOpening();
        commands?.Dispose();
        commands = null;
        connection?.Close();
    }

    // ---- connection ----

    private static Commands? EnsureConnection()
    {
        if (opening != null) CompleteOpen(wait: true);
        if (connection != null && connection.State == ConnectionState.Open && commands != null) return commands;
        if (connection != null)
        {
            CloseConnection();
            connection.Dispose();
            connection = null;
        }
        if (unavailable) return null;
        InitConnection();
        return commands;
    }

    /// <summary>Installs the database when the data folder has none, then opens it with the passphrase.</summary>
    public static void InitConnection()
    {
        if (opening != null) { CompleteOpen(wait: true); if (commands != null || unavailable) return; }
        Adopt(Open(DatabasePath, PackagePath, Settings, reinstalled, onWorker: false));
    }

    /// <summary>
    /// Starts opening the database on a worker thread: the install when the data folder has none, the key
    /// derivation (about a third of a second) and the prepared queries, while the main thread opens the window
    /// and draws the first frames. Nothing else runs there: the main thread adopts the result, at the first
    /// query (which waits for it) or through <see cref="CompleteOpen"/>. Does nothing when already open or opening.
    /// </summary>
    public static void BeginOpen()
    {
        if (opening != null || unavailable || (connection != null && connection.State == ConnectionState.Open && commands != null)) return;
        string path = DatabasePath, package = PackagePath;
        KnowledgeSettings keys = Settings;
        bool alreadyReinstalled = reinstalled;
        opening = Task.Run(() => Open(path, package, keys, alreadyReinstalled, onWorker: true));
        // Quitting before the open is adopted closes its connection when it ends.
        if (!closesOnQuit)
        {
            closesOnQuit = true;
            Application.quitting += CloseConnection;
        }
    }

    /// <summary>An open started by <see cref="BeginOpen"/> is still to be adopted.</summary>
    public static bool IsOpening => opening != null;

    /// <summary>
    /// Adopts a finished background open on the main thread (and applies a language chosen meanwhile); with
    /// <paramref name="wait"/>, waits for it first. True when an open was adopted by this call.
    /// </summary>
    public static bool CompleteOpen(bool wait)
    {
        var task = opening;
        if (task == null || (!wait && !task.IsCompleted)) return false;
        opening = null;
        Opening result;
        try { result = task.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            // Whatever the worker met that Open does not expect: the same fallbacks as a file that does not open.
            Debug.LogError($"The anatomy database cannot be opened ({e.GetType().Name}: {e.Message}); names and descriptions fall back to placeholders");
            result = new Opening(null, false, true);
        }
        // The worker's log lines, written here so that log listeners only ever run on the main thread.
        foreach (var (type, line) in result.Log) Write(type, line);
        if (connection != null && connection.State == ConnectionState.Open && commands != null)
        {
            result.Dispose();
        }
        else
        {
            commands?.Dispose();
            connection?.Dispose();
            connection = null;
            commands = null;
            Adopt(result);
        }
        if (pendingLanguage is string language)
        {
            pendingLanguage = null;
            SetLanguageID(language);
        }
        return true;
    }

    /// <summary>A background open nobody will adopt (close, reset): its connection is closed when it ends.</summary>
    private static void AbandonOpening()
    {
        var task = opening;
        if (task == null) return;
        opening = null;
        task.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.Dispose(); }, TaskScheduler.Default);
    }

    /// <summary>What an open gave: the connection and its queries, or nothing (and whether the file was replaced).</summary>
    private sealed record Opening(SqliteConnection? Connection, bool Reinstalled, bool Unavailable, Commands? Commands = null) : IDisposable
    {
        public List<(LogType, string)> Log { get; init; } = new();

        public void Dispose()
        {
            Commands?.Dispose();
            Connection?.Dispose();
        }
    }

    private static void Adopt(Opening result)
    {
        reinstalled |= result.Reinstalled;
        unavailable = result.Unavailable;
        if (result.Connection == null || result.Commands == null) return;
        connection = result.Connection;
        commands = result.Commands;
        if (!closesOnQuit)
        {
            closesOnQuit = true;
            Application.quitting += CloseConnection;
        }
    }

    /// <summary>
    /// The open itself, on any thread: reads only its arguments and the files, touches no shared state. Its log
    /// lines go to the log at once on the main thread, and into the result on the worker, for the main thread to
    /// write when it adopts it. A copy that does not open is replaced from the package once per run.
    /// </summary>
    private static Opening Open(string path, string package, KnowledgeSettings keys, bool alreadyReinstalled, bool onWorker)
    {
        var log = new List<(LogType, string)>();
        void Say(LogType type, string line) { if (onWorker) log.Add((type, line)); else Write(type, line); }
        SQLitePCL.Batteries_V2.Init();
        bool replaced = alreadyReinstalled;
        if (!File.Exists(path))
        {
            Say(LogType.Log, "Database not in Persistent path");
            if (!Install(path, package, Say)) return new Opening(null, false, true) { Log = log };
            replaced = true;
        }
        var opened = TryConnect(path, keys, out string? error);
        if (opened == null && !replaced)
        {
            Say(LogType.Warning, $"The installed database cannot be opened ({error}); replacing it from the game package");
            replaced = true;
            if (Install(path, package, Say)) opened = TryConnect(path, keys, out error);
        }
        if (opened == null)
        {
            Say(LogType.Error, $"The anatomy database cannot be opened ({error}); names and descriptions fall back to placeholders");
            return new Opening(null, replaced, true) { Log = log };
        }
        return new Opening(opened.Value.Item1, replaced, false, opened.Value.Item2) { Log = log };
    }

    private static void Write(LogType type, string line)
    {
        if (type == LogType.Error) Debug.LogError(line);
        else if (type == LogType.Warning) Debug.LogWarning(line);
        else Debug.Log(line);
    }

    /// <summary>Opens the file and prepares the queries: a file without the expected tables fails here too.</summary>
    private static (SqliteConnection, Commands)? TryConnect(string path, KnowledgeSettings keys, out string? error)
    {
        var c = TryOpen(path, keys, SqliteOpenMode.ReadWrite, out error);
        if (c == null) return null;
        try
        {
            return (c, new Commands(c));
        }
        catch (SqliteException e)
        {
            error = e.Message;
            c.Dispose();
            return null;
        }
    }

    /// <summary>Copies the package's database into the data folder through a temporary file.</summary>
    private static bool Install(string path, string source, Action<LogType, string> say)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string temp = path + ".tmp";
            using (var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read))
            using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                input.CopyTo(output);
                output.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            say(LogType.Error, $"Could not install the anatomy database from the game package: {e.Message}");
            return false;
        }
    }

    /// <summary>Opens <paramref name="path"/> read-write with the passphrase and checks it decrypts.</summary>
    internal static SqliteConnection? TryOpen(string path, out string? error) => TryOpen(path, Settings, SqliteOpenMode.ReadWrite, out error);

    internal static SqliteConnection? TryOpen(string path, KnowledgeSettings keys, SqliteOpenMode mode, out string? error)
    {
        SQLitePCL.Batteries_V2.Init();
        error = null;
        if (!keys.IsValid(out string? problem))
        {
            error = "database settings: " + problem;
            return null;
        }
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false };
        var c = new SqliteConnection(builder.ToString());
        try
        {
            c.Open();
            ApplyKey(c, GetSources(keys.PWD, keys.KEY));
            using var check = c.CreateCommand();
            check.CommandText = "SELECT count(*) FROM sqlite_master;";
            check.ExecuteScalar();
            return c;
        }
        catch (SqliteException e)
        {
            error = e.Message;
            c.Dispose();
            return null;
        }
    }

    /// <summary>Hands the passphrase to SQLCipher as a text key and pins the SQLCipher 4 format.</summary>
    internal static void ApplyKey(SqliteConnection c, string passphrase)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT quote($passphrase);";
        cmd.Parameters.AddWithValue("$passphrase", passphrase);
        string quoted = (string)cmd.ExecuteScalar()!;
        cmd.Parameters.Clear();
        cmd.CommandText = "PRAGMA key = " + quoted + ";";
        cmd.ExecuteNonQuery();
        cmd.CommandText = $"PRAGMA cipher_compatibility = {CIPHER_COMPATIBILITY};";
        cmd.ExecuteNonQuery();
    }

    // ---- passphrase ----

    /// <summary>The passphrase from the settings. Never stored, never logged.</summary>
    public static string GetSources() => GetSources(PWD, KEY);

    /// <summary>
    /// KEY inserted into PWD after its first KEY.Length characters, as ASCII, written as uppercase hex H;
    /// the passphrase is H[(i*i) mod H.Length] for i = 0..29.
    /// </summary>
    public static string GetSources(string pwd, string key)
    {
        int m = key.Length;
        string t = pwd.Substring(0, Math.Min(m, pwd.Length)) + key + (m < pwd.Length ? pwd.Substring(m) : "");
        string h = Convert.ToHexString(Encoding.ASCII.GetBytes(t));
        var passphrase = new char[30];
        for (int i = 0; i < passphrase.Length; i++) passphrase[i] = h[(i * i) % h.Length];
        return new string(passphrase);
    }

    // ---- helpers ----

    private static List<T> Rows<T>(SqliteCommand command)
    {
        using var reader = command.ExecuteReader();
        return reader.Parse<T>().ToList();
    }

    private static void LogQueryError(string what, SqliteException e) =>
        Debug.LogError($"Anatomy database {what} query failed: {e.Message}");

    /// <summary>The four queries, prepared once for one connection and reused with new parameter values.</summary>
    private sealed class Commands : IDisposable
    {
        public readonly SqliteCommand Name, Description, Source, Language;

        public Commands(SqliteConnection c)
        {
            Name = Prepare(c, NameQuery, "@lang", "@id");
            Description = Prepare(c, DescriptionQuery, "@langID", "@id");
            Source = Prepare(c, SourceQuery, "@id", "@lang_id");
            Language = Prepare(c, LanguageQuery, "@name");
        }

        private static SqliteCommand Prepare(SqliteConnection c, string sql, params string[] parameters)
        {
            var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            foreach (string p in parameters) cmd.Parameters.Add(new SqliteParameter(p, ""));
            cmd.Prepare();
            return cmd;
        }

        public void Dispose()
        {
            Name.Dispose();
            Description.Dispose();
            Source.Dispose();
            Language.Dispose();
        }
    }
}
