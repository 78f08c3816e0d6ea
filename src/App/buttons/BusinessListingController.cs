using Pellam.Engine;

namespace Pellam.App;

/// <summary>The business card: the contact details its buttons act on, and the actions themselves.</summary>
public class BusinessListingController : Behaviour
{
    /// <summary>Scene reference for the card's video controls; the card's own actions do not use it.</summary>
    public VideoPlayPause? videoPlayPause;

    /// <summary>Same.</summary>
    public VideoButtonsController? videoButtonsController;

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

    public void OpenBusinessWebsite() => ButtonUrls.OpenValidated(website);

    public void OpenLinkedin() => ButtonUrls.OpenValidated(linked);

    public void OpenTwitter() => ButtonUrls.OpenValidated(twitter);

    /// <summary>The dialer with the card's number, as written.</summary>
    public void MakeCall() => Application.Current.OpenUrl("tel:" + call);

    /// <summary>A new mail to the card's address with an empty subject and body, whatever the card holds.</summary>
    public void SendEmail() => Application.Current.OpenUrl("mailto:" + email + "?subject=" + MyEscapeURL("") + "&body=" + MyEscapeURL(""));

    /// <summary>The contacts screen filled with the card: number first, company last, the web address fifth.</summary>
    public void SaveContact() =>
        Utility.LaunchContactsActivity(call ?? "", email ?? "", twitter ?? "", linked ?? "", website ?? "", firstName ?? "", lastName ?? "", company ?? "");

    public string MyEscapeURL(string url) => Helper.MyEscapeURL(url);
}
