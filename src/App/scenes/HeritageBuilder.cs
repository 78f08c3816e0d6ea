/*
 * Divides a bar into equal anchored columns, one button per link in list order, so the buttons
 * follow the bar's width. Each click passes its link's address to the one controller on the panel.
 * The panel is returned inactive, and its caller must activate it.
 */
using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Platform.Build;
using static Pellam.App.SceneKit;

namespace Pellam.App;

/// <summary>
/// The heritage panel: a row of the build's heritage links over the lower part of the screen, each
/// opening its page as written. Hidden until the dispatcher shows it beside a layer.
/// </summary>
internal static class HeritageBuilder
{
    private const float ButtonHeight = 96f;

    public static GameObject Build(Transform canvas, IReadOnlyList<BuildLink> links)
    {
        var panel = Bar(canvas, "HeritageButtons", bottom: true, ButtonHeight + 2 * Theme.Spacing);
        RectTransform.Ensure(panel.GameObject).AnchoredPosition = new Vector2(0, 480);
        var controller = panel.GameObject.AddComponent<HeritageButtonController>();
        // Column width as a fraction of the bar: with four links it is 0.25 and the third button
        // spans 0.5 to 0.75. An empty list gives a bar without buttons.
        var width = 1f / Math.Max(1, links.Count);
        for (var i = 0; i < links.Count; i++)
        {
            var link = links[i];
            var button = UiFactory.CreateButton($"Heritage{i + 1}", panel.Transform, link.Label, (int)Theme.SmallSize);
            button.GetComponent<Image>()!.Sprite = ThemeSprites.RoundedRect(300, (int)ButtonHeight, (int)ButtonHeight / 2);
            button.Colors = new ColorBlock(Theme.RoundButton, Theme.RoundButton, Theme.RoundButtonPressed, Theme.RoundButton, Theme.Disabled);
            var label = Label(button);
            label.Color = Theme.Text;
            label.Font = Theme.Fonts.Bold;
            var rt = button.RectTransform;
            rt.AnchorMin = new Vector2(i * width, 0);
            rt.AnchorMax = new Vector2((i + 1) * width, 1);
            // Half a spacing per side leaves a full one between neighbours; a full one above and
            // below leaves exactly ButtonHeight.
            rt.OffsetMin = new Vector2(Theme.Spacing / 2, Theme.Spacing);
            rt.OffsetMax = new Vector2(-Theme.Spacing / 2, -Theme.Spacing);
            // Declared inside the loop, so each listener captures its own address.
            var url = link.Url;
            button.OnClick.AddListener(() => controller.OpenURL(url));
        }
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }
}
