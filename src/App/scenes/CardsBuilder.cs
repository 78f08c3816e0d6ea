using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;
using static Pellam.App.SceneKit;

namespace Pellam.App;

/// <summary>The business card: its screen panel and its contact buttons on the trigger, each with its observer-interactive twin.</summary>
internal sealed record Cards(
    BusinessListingController Card,
    BusinessListingController CardObserver,
    GameObject Buttons3D,
    GameObject Buttons3DObserver);

/// <summary>
/// Builds the business card: six round contact buttons standing on the trigger, and the same six on
/// a card panel for when the trigger has gone. Each has an observer-interactive twin.
/// </summary>
internal static class CardsBuilder
{
    public static Cards Build(Transform target, Transform canvas)
    {
        var panel = UiFactory.CreateImage("BusinessListing", canvas, Theme.Card, ThemeSprites.RoundedRect(265, 130, (int)(Theme.CornerRadius / 4)));
        Place(panel.RectTransform, new Vector2(0.5f, 0.2f), new Vector2(1072, 520));
        var card = panel.GameObject.AddComponent<BusinessListingController>();
        var screenButtons = panel.GameObject.AddComponent<DynamicButtonHandling>();
        (string Name, string Icon, Color Color)[] contacts =
        [
            ("CallButton", Theme.Icons.Phone, Theme.Models.Leaf), ("MailButton", Theme.Icons.Mail, Theme.Accent),
            ("WebButton", Theme.Icons.Web, Theme.Models.Sea), ("LinkedInButton", Theme.Icons.LinkedIn, Theme.Models.Ink),
            ("TwitterButton", Theme.Icons.Twitter, Theme.Models.Sky), ("SaveContactButton", Theme.Icons.AddContact, Theme.Models.Pumpkin),
        ];
        var onScreen = contacts.Select(c => ContactButton(panel.Transform, c.Name, c.Icon, c.Color)).ToArray();
        Assign(screenButtons, onScreen);
        AddTaps(onScreen, card);
        panel.GameObject.SetActive(false);

        var stand = new GameObject("BusinessListing3DButtons");
        stand.Transform.SetParent(target, false);
        // Below the card's lower edge, turned half round: the first button reads on the left and the
        // second row ("further along") lies further down the print.
        stand.Transform.LocalPosition = new Vector3(0, 0.02f, -0.32f);
        stand.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        var standButtons = stand.AddComponent<DynamicButtonHandling>();
        var kit = new ModelKit();
        var onTrigger = contacts.Select((c, i) =>
        {
            var button = kit.Group(stand.Transform, c.Name, Vector3.Zero).GameObject;
            kit.Rod(button.Transform, Vector3.Zero, 0.24f, 0.04f, c.Color);
            // The pictogram faces the viewer: the stand is turned, so the mark is turned back.
            var mark = kit.Group(button.Transform, "Mark", new Vector3(0, 0.025f, 0), new Vector3(0, 180, 0), 0.22f);
            ContactMarks[i](kit, mark);
            // One collider per button: the parts' own would take the tap away from the button's action.
            foreach (var part in button.GetComponentsInChildren<Collider>(true)) EngineObject.DestroyImmediate(part);
            button.AddComponent<BoxCollider>().Size = new Vector3(0.26f, 0.06f, 0.26f);
            return button;
        }).ToArray();
        Assign(standButtons, onTrigger);
        AddTaps(onTrigger, card);
        stand.SetActive(false);

        var panelTwin = EngineObject.Instantiate(panel.GameObject, canvas);
        panelTwin.Name = "BusinessListingObserver";
        var standTwin = EngineObject.Instantiate(stand, target);
        standTwin.Name = "BusinessListing3DButtonsObserver";
        // The twin panel's buttons already act on its own card (references inside a copy follow it); the twin stand's are aimed here.
        var cardTwin = panelTwin.GetComponent<BusinessListingController>()!;
        foreach (var tap in standTwin.GetComponentsInChildren<ContactTap>(true)) tap.controller = cardTwin;
        return new Cards(card, cardTwin, stand, standTwin);
    }

    /// <summary>White pictograms for the contact buttons on the trigger, drawn flat in a unit square (x across, z up the print).</summary>
    private static readonly Action<ModelKit, Transform>[] ContactMarks =
    [
        // Call: a handset.
        (k, m) =>
        {
            k.Box(m, new Vector3(0, 0, 0), new Vector3(0.16f, 0.04f, 0.62f), Theme.Text, new Vector3(0, 40, 0));
            k.Box(m, new Vector3(-0.26f, 0, 0.14f), new Vector3(0.22f, 0.05f, 0.16f), Theme.Text, new Vector3(0, 40, 0));
            k.Box(m, new Vector3(0.26f, 0, -0.14f), new Vector3(0.22f, 0.05f, 0.16f), Theme.Text, new Vector3(0, 40, 0));
        },
        // Mail: an envelope with its flap.
        (k, m) =>
        {
            k.Box(m, Vector3.Zero, new Vector3(0.7f, 0.03f, 0.46f), Theme.Text);
            k.Box(m, new Vector3(-0.17f, 0.02f, 0.08f), new Vector3(0.42f, 0.03f, 0.05f), Theme.Models.Ink, new Vector3(0, 32, 0));
            k.Box(m, new Vector3(0.17f, 0.02f, 0.08f), new Vector3(0.42f, 0.03f, 0.05f), Theme.Models.Ink, new Vector3(0, -32, 0));
        },
        // Web: a globe with its meridian and equator.
        (k, m) =>
        {
            k.Rod(m, Vector3.Zero, 0.66f, 0.03f, Theme.Text);
            k.Box(m, new Vector3(0, 0.02f, 0), new Vector3(0.66f, 0.03f, 0.05f), Theme.Models.Sea);
            k.Box(m, new Vector3(0, 0.02f, 0), new Vector3(0.05f, 0.03f, 0.66f), Theme.Models.Sea);
        },
        // LinkedIn: "in".
        (k, m) =>
        {
            k.Box(m, new Vector3(-0.2f, 0, -0.08f), new Vector3(0.1f, 0.04f, 0.38f), Theme.Text);
            k.Box(m, new Vector3(-0.2f, 0, 0.22f), new Vector3(0.11f, 0.04f, 0.11f), Theme.Text);
            k.Box(m, new Vector3(0.02f, 0, -0.08f), new Vector3(0.1f, 0.04f, 0.38f), Theme.Text);
            k.Box(m, new Vector3(0.22f, 0, -0.12f), new Vector3(0.1f, 0.04f, 0.3f), Theme.Text);
            k.Box(m, new Vector3(0.12f, 0, 0.08f), new Vector3(0.28f, 0.04f, 0.1f), Theme.Text);
        },
        // Twitter: a bird.
        (k, m) =>
        {
            k.Ball(m, new Vector3(0, 0, -0.04f), new Vector3(0.46f, 0.04f, 0.3f), Theme.Text);
            k.Ball(m, new Vector3(0.2f, 0, 0.12f), new Vector3(0.2f, 0.04f, 0.2f), Theme.Text);
            k.Ball(m, new Vector3(-0.14f, 0, 0.14f), new Vector3(0.36f, 0.04f, 0.12f), Theme.Text, new Vector3(0, 35, 0));
        },
        // Save: a plus.
        (k, m) =>
        {
            k.Box(m, Vector3.Zero, new Vector3(0.6f, 0.04f, 0.14f), Theme.Text);
            k.Box(m, Vector3.Zero, new Vector3(0.14f, 0.04f, 0.6f), Theme.Text);
        },
    ];

    private static GameObject ContactButton(Transform parent, string name, string icon, Color color)
    {
        var button = UiFactory.CreateButton(name, parent, icon, (int)(Theme.RoundButtonSize * 0.8f));
        var image = button.GetComponent<Image>()!;
        image.Color = Color.White;
        image.Sprite = ThemeSprites.Disc();
        button.Colors = new ColorBlock(color, color, color * new Color(0.75f, 0.75f, 0.75f), color, color.WithAlpha(0.45f));
        // Four to a row at 300 apart across a 1080-wide screen: the outer ones end inside the card.
        Place(button.RectTransform, new Vector2(0.5f, 0.4f), new Vector2(150, 150));
        Glyph(Label(button)).Alignment = TextAnchor.MiddleCenter;
        return button.GameObject;
    }

    /// <summary>The card's actions on its buttons, in the buttons' order: call, mail, web, LinkedIn, Twitter, save.</summary>
    private static void AddTaps(GameObject[] b, BusinessListingController card)
    {
        ContactTap[] taps =
        [
            b[0].AddComponent<CallNo>(), b[1].AddComponent<DoMail>(), b[2].AddComponent<Website>(),
            b[3].AddComponent<Linkedin>(), b[4].AddComponent<Twitter>(), b[5].AddComponent<SaveContact>(),
        ];
        foreach (var tap in taps) tap.controller = card;
    }

    /// <summary>Hierarchy order is layout order: call, mail, web, LinkedIn, Twitter, save.</summary>
    private static void Assign(DynamicButtonHandling d, GameObject[] b)
    {
        d.phonebtn = b[0];
        d.mailBtn = b[1];
        d.mapBtn = b[2];
        d.linkedinBtn = b[3];
        d.twitterBtn = b[4];
        d.ContactSaveBtn = b[5];
    }
}
