using System.Globalization;
using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App;

/// <summary>The movie listing panel: the rating, the critics' score with its bar, and the ticket and review buttons.</summary>
public class MovieListingController : Behaviour
{
    public const string NoScoreLine = "Movie listing layer has no tomato meter value at time the trigger was uploaded!";

    public const string NotANumberLine = "Movie listing score is not a number: ";

    public string? rating = "";

    public string? tomatoMeter = "";

    public string? ticketsURL = "";

    public string? rottenURL = "";

    public Text? RatingText;

    public Text? TomatoText;

    public Image? Bar;

    public GameObject? review;

    public GameObject? ticket;

    /// <summary>Takes the listing's rating, score and the two addresses of the current trigger, and shows them.</summary>
    public void InitializeMovieListing(string? rating, string? tomatoMeter, string? ticketsURL, string? rottenURL)
    {
        this.rating = rating;
        this.tomatoMeter = tomatoMeter;
        this.ticketsURL = ticketsURL;
        this.rottenURL = rottenURL;
        GetRating();
        GetTomatoMeterValue();
        ticket?.SetActive(!string.IsNullOrEmpty(ticketsURL));
        review?.SetActive(!string.IsNullOrEmpty(rottenURL));
    }

    public void GetRating()
    {
        if (RatingText is not null) RatingText.Content = rating ?? "";
    }

    /// <summary>The score as written with a percent sign, and the bar filled to its fraction (the bar clamps to 0 … 1).</summary>
    public void GetTomatoMeterValue()
    {
        if (string.IsNullOrEmpty(tomatoMeter))
        {
            Log.Error(NoScoreLine);
            Show("0%", 0f);
            return;
        }
        if (tomatoMeter.Contains('%')) tomatoMeter = tomatoMeter[..^1];
        // A score that is no number still shows as written, with an empty bar.
        if (!float.TryParse(tomatoMeter, NumberStyles.Float, CultureInfo.CurrentCulture, out var score) || !float.IsFinite(score))
        {
            Log.Error(NotANumberLine + tomatoMeter);
            score = 0f;
        }
        Show(tomatoMeter + "%", score / 100f);
    }

    /// <summary>The ticket shop, as written (no "http://" is added).</summary>
    public void GoToBuyTickets() => ButtonUrls.OpenAsIs(ticketsURL);

    /// <summary>The review page, as written.</summary>
    public void GoToRottenTomato() => ButtonUrls.OpenAsIs(rottenURL);

    private void Show(string text, float fill)
    {
        if (TomatoText is not null) TomatoText.Content = text;
        if (Bar is not null) Bar.FillAmount = fill;
    }
}
