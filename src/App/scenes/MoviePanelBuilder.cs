/*
 * Lays out a fixed-size card in code and wires it to a MovieListingController. Build creates the
 * card first and puts the controller on it, then hands the controller each text, bar and button
 * object as it is made, so the controller has to exist before the buttons' listeners are added.
 * Pill places both buttons, which differ only in content, colours and height. The card is left
 * inactive and the controller is returned as the handle to it.
 */
using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;
using static Pellam.App.SceneKit;

namespace Pellam.App;

/// <summary>
/// Builds the movie listing: a card on the screen with the film's rating, the critics' score
/// over its filled bar, and the ticket and review buttons. It shows with the film's clip.
/// </summary>
internal static class MoviePanelBuilder
{
    // The score block starts after the rating badge and ends short of the buttons (which start at 644).
    private const float ScoreLeft = 276;

    public static MovieListingController Build(Transform canvas)
    {
        // The sprite is drawn at a quarter of the card's 1000 by 280, so the corner radius is
        // divided by 4 as well; change these together.
        var panel = UiFactory.CreateImage("MovieListing", canvas, Theme.Card, ThemeSprites.RoundedRect(250, 70, (int)(Theme.CornerRadius / 4)));
        Place(panel.RectTransform, new Vector2(0.5f, 0.22f), new Vector2(1000, 280));
        var movie = panel.GameObject.AddComponent<MovieListingController>();

        // The rating badge, left.
        var badge = UiFactory.CreateImage("RatingBadge", panel.Transform, Color.Clear, ThemeSprites.RoundedRect(90, 60, 8));
        badge.Color = Theme.CardLine;
        badge.RaycastTarget = false;
        // Offsets run to an element's centre, hence half the width: 95 of 190 puts the badge's
        // left edge at the card padding.
        Place(badge.RectTransform, new Vector2(0, 0.5f), new Vector2(190, 140), new Vector2(Theme.CardPadding + 95, 0));
        var rating = UiFactory.CreateText("Rating", badge.Transform, "", (int)Theme.TitleSize, TextAnchor.MiddleCenter);
        rating.Font = Theme.Fonts.Bold;
        rating.Color = Theme.Text;
        rating.RaycastTarget = false;
        rating.RectTransform.Stretch();
        movie.RatingText = rating;

        // The critics' score and its bar, in the middle.
        var score = UiFactory.CreateText("Score", panel.Transform, "0%", (int)Theme.TitleSize, TextAnchor.MiddleLeft);
        score.Font = Theme.Fonts.Bold;
        score.Color = Theme.Text;
        score.RaycastTarget = false;
        // Centre 276 + 165 = 441 with width 330 spans 276 to 606, which stays clear of the buttons
        // at 644.
        Place(score.RectTransform, new Vector2(0, 0.5f), new Vector2(330, 90), new Vector2(ScoreLeft + 165, 36));
        movie.TomatoText = score;
        var caption = UiFactory.CreateText("ScoreCaption", panel.Transform, "Critics", (int)Theme.SmallSize, TextAnchor.MiddleRight);
        caption.Color = Theme.TextMuted;
        caption.RaycastTarget = false;
        // Shares the score's row: centre 526 and width 160 end at 606, the block's right edge,
        // where the right-aligned text stops.
        Place(caption.RectTransform, new Vector2(0, 0.5f), new Vector2(160, 90), new Vector2(ScoreLeft + 330 - 80, 36));
        var track = UiFactory.CreateImage("ScoreTrack", panel.Transform, Theme.Field, ThemeSprites.RoundedRect(120, 12, 6));
        track.RaycastTarget = false;
        Place(track.RectTransform, new Vector2(0, 0.5f), new Vector2(330, 28), new Vector2(ScoreLeft + 165, -42));
        var bar = UiFactory.CreateImage("ScoreBar", track.Transform, Theme.Models.Petal, ThemeSprites.RoundedRect(120, 12, 6));
        bar.RaycastTarget = false;
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        // Starts empty to match the "0%" text. As the bar is stretched over its track, only the
        // fill amount changes its visible length.
        bar.FillAmount = 0;
        bar.RectTransform.Stretch();
        movie.Bar = bar;

        // Tickets and reviews, right.
        var tickets = Pill(panel.Transform, "TicketButton", Theme.Icons.Ticket, "Tickets", Theme.Accent, Theme.AccentPressed, 55);
        tickets.OnClick.AddListener(movie.GoToBuyTickets);
        movie.ticket = tickets.GameObject;
        var reviews = Pill(panel.Transform, "ReviewButton", Theme.Icons.Star, "Reviews", Theme.RoundButton, Theme.RoundButtonPressed, -55);
        reviews.OnClick.AddListener(movie.GoToRottenTomato);
        movie.review = reviews.GameObject;

        panel.GameObject.SetActive(false);
        return movie;
    }

    private static Button Pill(Transform parent, string name, string icon, string text, Color color, Color pressed, float y)
    {
        var button = PillButton(parent, name, icon, text, color, pressed, 96);
        // Anchored to the card's right edge, so x is negative. At y 55 and -55 the 96-high buttons
        // leave a gap of 14 between them.
        Place(button.RectTransform, new Vector2(1, 0.5f), new Vector2(300, 96), new Vector2(-Theme.CardPadding - 150, y));
        return button;
    }
}
