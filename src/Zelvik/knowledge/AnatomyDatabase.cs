/*
 * Holds the database's rows in lists that a caller fills, then turns them into an encrypted SQLite
 * file and back into comparable text. Write creates the schema and inserts the lists through
 * Insert, using the passphrase derivation in DBConnector that its TryOpen also uses, so the
 * connector can read the result. Dump renders an open connection as ordered text, and DumpFile
 * opens a file before calling it. DumpContent chains Write and DumpFile over a scratch file, so
 * in-memory content gets the same rendering as a stored database. The lists are checked only by
 * the table constraints during Write.
 */
using System.Text;
using Microsoft.Data.Sqlite;

namespace Zelvik.Knowledge;

/// <summary>
/// The content of the anatomy database as plain rows, and its writer and reader. The content builder
/// makes the shipped file with it; tests make small fixtures with their own passphrase.
/// </summary>
public sealed class AnatomyDatabase
{
    /// <summary>
    /// Structures that share a structId are one entity: the connector's queries find the struct_id
    /// of the requested id, then gather the names or descriptions of all structures carrying it.
    /// </summary>
    public sealed record StructureRow(string id, string name, string structId);
    /// <summary>
    /// The name here is matched against StructureRow.name, not against its id. The table has no
    /// key, so one name may have several values in one language.
    /// </summary>
    public sealed record TranslationRow(string name, string value, int langId);
    public sealed record DescriptionRow(int id, string name, string value, int langId);
    public sealed record SourceRow(int id, string value);
    /// <summary>
    /// descKey is the id of a DescriptionRow, and langId has to equal that row's langId, because
    /// the connector's source query filters on both.
    /// </summary>
    public sealed record LinkRow(int srcId, int descKey, int langId);
    public sealed record LanguageRow(int id, string lang);

    /// <summary>The language codes of the database and their ids; 2 is English, the fallback.</summary>
    public static readonly IReadOnlyList<LanguageRow> StandardLanguages = new LanguageRow[]
    {
        new(1, "LA"), new(2, "EN"), new(3, "FR"), new(4, "DE"), new(5, "IT"), new(6, "ES"),
        new(7, "PT"), new(8, "PL"), new(9, "RU"), new(10, "ZH"), new(11, "JA"), new(12, "KO"),
    };

    public List<StructureRow> Structures { get; } = new();
    public List<TranslationRow> Translations { get; } = new();
    public List<DescriptionRow> Descriptions { get; } = new();
    public List<SourceRow> Sources { get; } = new();
    public List<LinkRow> Links { get; } = new();
    /// <summary>
    /// Starts as a copy of the standard list. Write stores this list, while LanguageId looks only
    /// at the static one, so a language added here is not found there.
    /// </summary>
    public List<LanguageRow> Languages { get; } = new(StandardLanguages);

    /// <summary>
    /// The match is exact and case-sensitive: "FR" gives 3, while "fr" throws.
    /// </summary>
    public static int LanguageId(string code) =>
        StandardLanguages.FirstOrDefault(l => l.lang == code)?.id ?? throw new ArgumentException($"unknown language {code}");

    /// <summary>
    /// Run in array order, so referenced tables come before the tables that point at them. The
    /// indexes cover the columns the connector's queries join and filter on.
    /// </summary>
    private static readonly string[] Schema =
    {
        "CREATE TABLE language (_id INTEGER PRIMARY KEY, lang TEXT NOT NULL UNIQUE);",
        "CREATE TABLE structure (_id TEXT PRIMARY KEY, name TEXT NOT NULL, struct_id TEXT NOT NULL);",
        "CREATE INDEX structure_struct_id ON structure (struct_id);",
        "CREATE TABLE translation (name TEXT NOT NULL, value TEXT, lang_id INTEGER NOT NULL REFERENCES language(_id));",
        "CREATE INDEX translation_name ON translation (name, lang_id);",
        "CREATE TABLE description (_id INTEGER PRIMARY KEY, name TEXT NOT NULL, value TEXT NOT NULL, lang_id INTEGER NOT NULL REFERENCES language(_id));",
        "CREATE INDEX description_name ON description (name, lang_id);",
        "CREATE TABLE source (_id INTEGER PRIMARY KEY, value TEXT NOT NULL);",
        "CREATE TABLE desc_src (src_id INTEGER NOT NULL REFERENCES source(_id), desc_key INTEGER NOT NULL REFERENCES description(_id), lang_id INTEGER NOT NULL);",
        "CREATE INDEX desc_src_key ON desc_src (desc_key, lang_id);",
    };

    /// <summary>Writes a new encrypted database at <paramref name="path"/> (replacing any file there).</summary>
    public void Write(string path, KnowledgeSettings keys)
    {
        SQLitePCL.Batteries_V2.Init();
        // Checked before the delete below, so invalid settings leave an existing file untouched.
        if (!keys.IsValid(out string? problem)) throw new ArgumentException("database settings: " + problem);
        if (File.Exists(path)) File.Delete(path);
        // Without pooling, disposing the connection really closes the file, which lets DumpContent
        // delete its scratch copy afterwards.
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false };
        using var c = new SqliteConnection(builder.ToString());
        c.Open();
        // SQLCipher needs the key before the first statement that touches the file's pages, so
        // this stays ahead of the transaction and the schema.
        DBConnector.ApplyKey(c, DBConnector.GetSources(keys.PWD, keys.KEY));
        // Schema and rows share one transaction: a failing insert, such as a duplicate primary
        // key, rolls back all of them, though the previous file is already gone.
        using var tx = c.BeginTransaction();
        foreach (string sql in Schema) Execute(c, tx, sql);
        // Languages, structures and descriptions go in before the rows that refer to them, and
        // links come last because they need both a source and a description.
        Insert(c, tx, "INSERT INTO language (_id, lang) VALUES ($a, $b);", Languages, r => new object?[] { r.id, r.lang });
        Insert(c, tx, "INSERT INTO structure (_id, name, struct_id) VALUES ($a, $b, $c);", Structures, r => new object?[] { r.id, r.name, r.structId });
        Insert(c, tx, "INSERT INTO translation (name, value, lang_id) VALUES ($a, $b, $c);", Translations, r => new object?[] { r.name, r.value, r.langId });
        Insert(c, tx, "INSERT INTO description (_id, name, value, lang_id) VALUES ($a, $b, $c, $d);", Descriptions, r => new object?[] { r.id, r.name, r.value, r.langId });
        Insert(c, tx, "INSERT INTO source (_id, value) VALUES ($a, $b);", Sources, r => new object?[] { r.id, r.value });
        Insert(c, tx, "INSERT INTO desc_src (src_id, desc_key, lang_id) VALUES ($a, $b, $c);", Links, r => new object?[] { r.srcId, r.descKey, r.langId });
        tx.Commit();
        // SQLite refuses VACUUM inside a transaction, so it runs after the commit and without one.
        Execute(c, null, "VACUUM;");
    }

    /// <summary>
    /// A canonical text of every table of an open database, for comparing two builds whose bytes differ
    /// (SQLCipher encrypts each page with a fresh random IV).
    /// </summary>
    public static string Dump(SqliteConnection c)
    {
        var sb = new StringBuilder();
        // Each ordering fixes the text regardless of page layout. Translations sort by all their
        // columns, so ties are identical rows; links fall back to rowid, which keeps the insertion
        // order of one description's sources and makes a changed citation order show up as a
        // difference.
        foreach (var (table, order) in new[]
                 {
                     ("language", "_id"), ("structure", "_id"), ("translation", "name, lang_id, value"),
                     ("description", "_id"), ("source", "_id"), ("desc_src", "desc_key, lang_id, rowid"),
                 })
        {
            sb.Append("# ").Append(table).Append('\n');
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"SELECT * FROM {table} ORDER BY {order};";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
            {
                for (int i = 0; i < reader.FieldCount; i++)
                {
                    if (i > 0) sb.Append('\t');
                    // The invariant culture keeps the text the same on machines with different
                    // regional settings.
                    sb.Append(reader.GetName(i)).Append('=').Append(reader.IsDBNull(i) ? "NULL" : Convert.ToString(reader.GetValue(i), System.Globalization.CultureInfo.InvariantCulture));
                }
                sb.Append('\n');
            }
        }
        return sb.ToString();
    }

    /// <summary>The canonical text of the encrypted file at <paramref name="path"/>, or none when it does not open.</summary>
    public static string? DumpFile(string path, KnowledgeSettings keys)
    {
        if (!File.Exists(path)) return null;
        using var c = DBConnector.TryOpen(path, keys, SqliteOpenMode.ReadOnly, out _);
        if (c == null) return null;
        // A file can pass the opening check and still lack one of the tables; that also counts as
        // no dump.
        try { return Dump(c); }
        catch (SqliteException) { return null; }
    }

    /// <summary>The canonical text of this content, written to a scratch file and read back.</summary>
    public string DumpContent(KnowledgeSettings keys)
    {
        string scratch = Path.Combine(Path.GetTempPath(), "zelvik-db-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            Write(scratch, keys);
            // The return value is complete before the finally block runs, and by then both
            // connections are disposed.
            return DumpFile(scratch, keys) ?? throw new InvalidOperationException("a freshly written database does not open");
        }
        finally
        {
            File.Delete(scratch);
        }
    }

    private static void Execute(SqliteConnection c, SqliteTransaction? tx, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static void Insert<T>(SqliteConnection c, SqliteTransaction tx, string sql, IEnumerable<T> rows, Func<T, object?[]> values)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        string[] names = { "$a", "$b", "$c", "$d" };
        // The number of '$' signs in the statement is its parameter count, so '$' may appear only
        // in placeholders, which must be $a to $d in order. The structure insert has three, so $a,
        // $b and $c take id, name and structId, the order in which its lambda returns them.
        int count = sql.Count(ch => ch == '$');
        for (int i = 0; i < count; i++) cmd.Parameters.Add(new SqliteParameter(names[i], null));
        cmd.Prepare();
        foreach (var row in rows)
        {
            var v = values(row);
            // The provider rejects a plain null as a parameter value, so it is sent as DBNull; a
            // NOT NULL column then fails the insert.
            for (int i = 0; i < count; i++) cmd.Parameters[i].Value = v[i] ?? DBNull.Value;
            cmd.ExecuteNonQuery();
        }
    }
}
