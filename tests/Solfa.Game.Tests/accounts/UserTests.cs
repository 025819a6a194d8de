/*
 * Pins the exact JSON text of a User record: four string fields in a fixed order, with no white
 * space between them.
 */
using Solfa.Game.Accounts;

namespace Solfa.Game.Tests.Accounts;

public class UserTests
{
    [Theory]
    [InlineData("Ana", "ana@example.com", "05/03/2025", "2015",
        """{"nick":"Ana","email":"ana@example.com","regDate":"05/03/2025","bornYear":"2015"}""")]
    [InlineData("Iñigo \"el rápido\"", "i@example.com", "31/12/2024", "2012",
        """{"nick":"Iñigo \"el rápido\"","email":"i@example.com","regDate":"31/12/2024","bornYear":"2012"}""")]
    [InlineData("a\\b\n<c>", "", "", "",
        """{"nick":"a\\b\n<c>","email":"","regDate":"","bornYear":""}""")]
    public void The_record_is_four_strings_in_order_without_white_space(string nick, string email, string regDate, string bornYear, string json)
    {
        var user = new User(nick, email, regDate, bornYear);
        // Comparing whole strings also fixes the escaping: quotes, backslashes and line breaks are
        // escaped, while accented letters and angle brackets stay as they are.
        Assert.Equal(json, user.ToJson());
        // Parsing the text again shows that the escaped nick reads back unchanged.
        using var parsed = System.Text.Json.JsonDocument.Parse(user.ToJson());
        Assert.Equal(nick, parsed.RootElement.GetProperty("nick").GetString());
    }
}
