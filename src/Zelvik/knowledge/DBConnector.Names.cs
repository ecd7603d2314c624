using Dapper;
using Microsoft.Data.Sqlite;

namespace Zelvik.Knowledge;

// Names in every language at once: the search of explore mode and the names of one structure.
public static partial class DBConnector
{
    /// <summary>Every name row: structure id, language code, text (rows without text left out).</summary>
    public const string AllNamesQuery =
        "SELECT s._id AS id, l.lang AS code, t.value AS name FROM structure s " +
        "JOIN translation t ON t.name = s.name JOIN language l ON l._id = t.lang_id " +
        "WHERE t.value IS NOT NULL AND length(t.value) <= @maxLength ORDER BY s._id, l._id;";

    /// <summary>The names of the entity <paramref name="id"/> names, in every language, by the same rule as <see cref="GetStructureByID"/>.</summary>
    public const string NamesOfQuery =
        "SELECT s._id AS id, l.lang AS code, t.value AS name FROM structure s " +
        "JOIN translation t ON t.name = s.name JOIN language l ON l._id = t.lang_id " +
        "WHERE t.value IS NOT NULL AND s.struct_id = (SELECT struct_id FROM structure WHERE _id = @id) ORDER BY l._id;";

    /// <summary>Longest name the search reads; longer rows are not names.</summary>
    public const int MAX_NAME_LENGTH = 200;

    private sealed class NameRow
    {
        public string id { get; set; } = "";
        public string code { get; set; } = "";
        public string? name { get; set; }
    }

    /// <summary>Every structure name in every language of the database; empty (logged) when it cannot be read.</summary>
    public static List<StructureName> GetAllNames() => QueryNames("all names", AllNamesQuery, ("@maxLength", MAX_NAME_LENGTH));

    /// <summary>The names of one structure's entity in every language, its own row first within a language.</summary>
    public static List<StructureName> GetNamesOf(string id)
    {
        var rows = QueryNames("names of a structure", NamesOfQuery, ("@id", id ?? ""));
        return rows.OrderBy(r => r.id == id ? 0 : 1).GroupBy(r => r.code).Select(g => g.First()).ToList();
    }

    private static List<StructureName> QueryNames(string what, string sql, params (string name, object value)[] parameters)
    {
        var names = new List<StructureName>();
        if (EnsureConnection() == null || connection == null) return names;
        try
        {
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
            foreach (var row in Rows<NameRow>(command))
                if (!string.IsNullOrEmpty(row.name)) names.Add(new StructureName(row.id, row.code, row.name));
        }
        catch (SqliteException e)
        {
            LogQueryError(what, e);
        }
        return names;
    }
}
