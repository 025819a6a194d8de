using System.Text.Encodings.Web;
using System.Text.Json;

namespace Solfa.Game.Accounts;

/// <summary>The player's record in the cloud, written once at registration.</summary>
public sealed class User
{
    public string nick = "";
    public string email = "";
    public string regDate = "";
    public string bornYear = "";

    public User() { }

    public User(string nick, string email, string regDate, string bornYear)
    {
        this.nick = nick;
        this.email = email;
        this.regDate = regDate;
        this.bornYear = bornYear;
    }

    // The text goes to the database, never into a page: only what JSON itself requires is escaped
    // (quotes, backslashes, control characters), so nicks like "Iñigo" stay readable.
    static readonly JsonWriterOptions Compact = new() { Indented = false, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>One object with the four members in this order, without white space.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, Compact))
        {
            w.WriteStartObject();
            w.WriteString("nick", nick);
            w.WriteString("email", email);
            w.WriteString("regDate", regDate);
            w.WriteString("bornYear", bornYear);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
