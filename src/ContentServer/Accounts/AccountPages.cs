/*
 * Serves the account pages as HTML built in strings, with no template files. Each handler makes a
 * body fragment, and Page wraps it in the common layout. The redirect address travels from the
 * query into a hidden form field and back with the post, so it survives a rejected sign-up, and
 * Back decides each time whether it becomes a link.
 */
using System.Net;

namespace Pellam.ContentServer.Accounts;

/// <summary>
/// The client's account site as the embedded service stands in for it: the sign-up page
/// ("/Account/Create", which really creates the account) and the password-reset page
/// ("/ForgotPassword"). A redirect back to the shop is offered only when it is a web address.
/// </summary>
public static class AccountPages
{
    public static void Map(WebApplication app, AccountStore store, LoginServiceOptions options)
    {
        app.MapGet("/Account/Create", (HttpRequest r) => Page("Create your account", SignUpForm(r.Query["redirect"], null)));
        app.MapPost("/Account/Create", async (HttpRequest r) =>
        {
            var form = await r.ReadFormAsync();
            // The name is trimmed before its length is tested, as the store trims it too; the
            // password is kept exactly as typed.
            string user = form["username"].ToString().Trim(), password = form["password"].ToString();
            string? redirect = form["redirect"];
            // The first failing test supplies the message. Create stands last because it writes:
            // with the default minimum of 8, a 7-character password is turned down before the
            // store is touched. Null means the account now exists.
            string? problem = user.Length is 0 or > 200 ? "Choose a user name."
                : password.Length < options.MinPasswordLength ? $"The password needs at least {options.MinPasswordLength} characters."
                : password != form["confirm"].ToString() ? "The two passwords differ."
                : !store.Create(user, password) ? "That user name is taken." : null;
            // The form comes back with the redirect only; name and passwords must be typed again.
            if (problem is not null) return Page("Create your account", SignUpForm(redirect, problem), 400);
            app.Logger.LogInformation("Account '{User}' created", user);
            return Page("Account created", $"<p>You can now sign in to the app as <b>{Enc(user)}</b>.</p>{Back(redirect)}");
        });
        app.MapGet("/ForgotPassword", (HttpRequest r) => Page("Forgotten password",
            "<p>Passwords are reset by the shop's customer service: write to them from the address of your account " +
            "and they will send you a link to choose a new one.</p>" + Back(r.Query["redirect"])));
    }

    /// <summary>
    /// The input names must match those the post handler reads. The problem is null on the first
    /// visit.
    /// </summary>
    private static string SignUpForm(string? redirect, string? problem) =>
        (problem is null ? "" : $"<p class=\"problem\">{Enc(problem)}</p>") +
        "<form method=\"post\" action=\"/Account/Create\">" +
        "<label>User name <input name=\"username\" autocomplete=\"username\" required></label>" +
        "<label>Password <input name=\"password\" type=\"password\" autocomplete=\"new-password\" required></label>" +
        "<label>Repeat the password <input name=\"confirm\" type=\"password\" autocomplete=\"new-password\" required></label>" +
        $"<input type=\"hidden\" name=\"redirect\" value=\"{Enc(redirect ?? "")}\">" +
        "<button type=\"submit\">Create account</button></form>" + Back(redirect);

    /// <summary>
    /// Null, "/shop" or a "mailto:" address gives an empty string, so callers can append the result
    /// unconditionally.
    /// </summary>
    private static string Back(string? redirect) =>
        Uri.TryCreate(redirect, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp)
            ? $"<p><a href=\"{Enc(u.AbsoluteUri)}\">Back to the shop</a></p>"
            : "";

    /// <summary>
    /// The title is encoded here but the body is inserted as it stands, so callers must encode
    /// every value they put in it. The style lines are not interpolated strings, which keeps their
    /// braces literal.
    /// </summary>
    private static IResult Page(string title, string body, int status = 200) => Results.Content(
        $"<!doctype html><html><head><meta charset=\"utf-8\"><title>{Enc(title)}</title><style>" +
        "body{font-family:sans-serif;background:#1d2025;color:#fff;max-width:32em;margin:3em auto;padding:0 1em}" +
        "label{display:block;margin:1em 0}input{display:block;width:100%;padding:.6em;margin-top:.3em}" +
        "button{background:#1e9bf0;color:#fff;border:0;padding:.8em 2em;border-radius:2em}a{color:#1e9bf0}.problem{color:#e53935}" +
        $"</style></head><body><h1>{Enc(title)}</h1>{body}</body></html>", "text/html; charset=utf-8", statusCode: status);

    /// <summary>
    /// Quotes are escaped as well, which the value and href attributes above rely on.
    /// </summary>
    private static string Enc(string s) => WebUtility.HtmlEncode(s);
}
