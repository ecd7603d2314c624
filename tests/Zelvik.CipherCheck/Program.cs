using Microsoft.Data.Sqlite;

// zelvik-ciphercheck DATABASE
// Reads the passphrase from standard input (never from the command line), opens DATABASE in SQLCipher 4 mode
// with SQLite3 Multiple Ciphers and prints one line per table: "<table> <row count>". Exit 1 when the file does
// not open with that passphrase.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: zelvik-ciphercheck DATABASE  (passphrase on standard input)");
    return 2;
}
string passphrase = Console.In.ReadLine() ?? "";
SQLitePCL.Batteries_V2.Init();
try
{
    using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
    {
        DataSource = args[0],
        Mode = SqliteOpenMode.ReadOnly,
        Pooling = false,
    }.ToString());
    connection.Open();
    using var cmd = connection.CreateCommand();
    // Nothing may be prepared before the key: compiling a statement reads the (still encrypted) schema.
    cmd.CommandText = "PRAGMA cipher = 'sqlcipher';";
    cmd.ExecuteNonQuery();
    cmd.CommandText = "PRAGMA legacy = 4;";
    cmd.ExecuteNonQuery();
    cmd.CommandText = "PRAGMA key = '" + passphrase.Replace("'", "''") + "';";
    cmd.ExecuteNonQuery();
    cmd.CommandText = "SELECT sqlite3mc_version();";
    Console.WriteLine("implementation " + cmd.ExecuteScalar());
    cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' ORDER BY name;";
    var tables = new List<string>();
    using (var reader = cmd.ExecuteReader())
        while (reader.Read()) tables.Add(reader.GetString(0));
    foreach (string table in tables)
    {
        cmd.CommandText = $"SELECT count(*) FROM \"{table.Replace("\"", "\"\"")}\";";
        Console.WriteLine($"{table} {cmd.ExecuteScalar()}");
    }
    return 0;
}
catch (SqliteException e)
{
    Console.Error.WriteLine("does not open: " + e.Message);
    return 1;
}
