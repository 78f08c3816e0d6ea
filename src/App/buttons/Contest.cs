namespace Pellam.App;

/// <summary>An entry of a contest trigger: who entered and when. The contest layer shows nothing.</summary>
public class Contest
{
    public string? name;
    public string? email;
    public string? phone;
    public string? dateTime;

    public Contest()
    {
    }

    public Contest(string? name, string? email, string? phone, string? dateTime)
    {
        this.name = name;
        this.email = email;
        this.phone = phone;
        this.dateTime = dateTime;
    }
}
