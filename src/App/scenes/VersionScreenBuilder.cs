using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;
using static Pellam.App.CardKit;

namespace Pellam.App;

/// <summary>
/// Builds the version check of the AR scene: the overlay "VersionCanvas" over every other screen
/// (the settings too), its update screen with the message and the update and later buttons, and
/// the <see cref="VersionUpdater"/> that asks the build's version checker.
/// </summary>
internal static class VersionScreenBuilder
{
    public const int SortingOrder = 11;

    public static VersionUpdater Build(string? checkerHost, string? storePage)
    {
        var canvas = UiFactory.CreateCanvas("VersionCanvas", sortingOrder: SortingOrder);
        // The overlay's own backdrop: the update screen brings its own dimming.
        var backdrop = UiFactory.AddImage(canvas.GameObject, new Color(0, 0, 0, 0.6f));
        backdrop.Enabled = false;
        canvas.Enabled = false;
        var updater = canvas.GameObject.AddComponent<VersionUpdater>();
        updater.canvas = canvas;
        updater.checkerHost = checkerHost ?? "";
        updater.storePage = storePage ?? "";

        var (screen, card, body) = Screen(canvas.Transform, "VersionScreen", Theme.Icons.Download, "Update available");
        body.Content = VersionUpdater.UpdateText;
        updater.versionScreen = screen;
        updater.containerText = body;
        Action(card, "UpdateButton", "Update", 1, Theme.Accent).OnClick.AddListener(updater.OpenProductPage);
        Action(card, "LaterButton", "Later", -1, Theme.Field).OnClick.AddListener(updater.Later);
        return updater;
    }
}
