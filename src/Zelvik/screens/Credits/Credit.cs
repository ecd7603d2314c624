namespace Zelvik.Screens.Credits;

/// <summary>One card of the credits: a header line and the names under it (one text, several lines).</summary>
public sealed class Credit
{
    public string headers = "";
    public string names = "";

    public Credit() { }

    public Credit(string headers, string names)
    {
        this.headers = headers;
        this.names = names;
    }
}
