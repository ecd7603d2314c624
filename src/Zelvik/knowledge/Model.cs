namespace Zelvik.Knowledge.Model;

// Rows of the anatomy database; Dapper fills each property from the result column of the same name.

public sealed class Structure
{
    public string _id { get; set; } = "";
    public string name { get; set; } = "";
    public int lang_id { get; set; }
    /// <summary>None when the row holds no text.</summary>
    public string? value { get; set; }
}

public sealed class Language
{
    public int _id { get; set; }
    public string lang { get; set; } = "";
}

public sealed class Description
{
    public int _id { get; set; }
    public string name { get; set; } = "";
    public string value { get; set; } = "";
    public int lang_id { get; set; }
}

public sealed class Source
{
    public int _id { get; set; }
    public string value { get; set; } = "";
    public int lang_id { get; set; }
}
