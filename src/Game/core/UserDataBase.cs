namespace Game.Core;

/// <summary>User entries (text to text) in a one-line form: "key:value" pairs joined by "@".</summary>
public class UserDataBase
{
    public Dictionary<string, string> users = new();

    public string Serialize() => string.Join("@", users.Select(kv => kv.Key + ":" + kv.Value));

    public static UserDataBase Deserialize(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        var db = new UserDataBase();
        foreach (var piece in str.Split('@'))
        {
            var parts = piece.Split(':');
            if (parts.Length < 2) throw new FormatException("用户表文本无效，缺少 \":\": " + piece);
            db.users[parts[0]] = parts[1];
        }
        return db;
    }
}
