using Pellam.Engine;

namespace Pellam.App;

/// <summary>The business card: the contact details its buttons act on.</summary>
public class BusinessListingController : Behaviour
{
    public string? website;

    public string? email;

    public string? call;

    public string? linked;

    public string? twitter;

    public string? firstName;

    public string? lastName;

    public string? company;

    /// <summary>Takes the card's details before it shows; they stay until the next card.</summary>
    public void InitializeBusinessListing(string? website, string? mail, string? call, string? linked, string? twitter,
        string? firstName, string? lastName, string? company)
    {
        this.website = website;
        email = mail;
        this.call = call;
        this.linked = linked;
        this.twitter = twitter;
        this.firstName = firstName;
        this.lastName = lastName;
        this.company = company;
    }
}
