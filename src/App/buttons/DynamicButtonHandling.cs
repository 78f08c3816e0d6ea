using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App;

/// <summary>
/// The contact buttons of a business card: shows the ones whose detail the trigger has (the
/// save button always) and lays them out in rows of up to four, either standing on the
/// trigger or on the screen. The buttons are this object's children; their order decides
/// their places.
/// </summary>
public class DynamicButtonHandling : Behaviour
{
    public Transform? buttonsParent;

    public GameObject? mapBtn;

    public GameObject? linkedinBtn;

    public GameObject? phonebtn;

    public GameObject? mailBtn;

    public GameObject? twitterBtn;

    public GameObject? ContactSaveBtn;

    // Places in the trigger's space for n detail buttons plus the save button; the first takes the largest x.
    private static readonly Vector3[][] Layout3D =
    [
        [new(0.15f, 0, 0.25f), new(-0.15f, 0, 0.25f)],
        [new(0.3f, 0, 0.25f), new(0, 0, 0.25f), new(-0.3f, 0, 0.25f)],
        [new(0.45f, 0, 0.25f), new(0.15f, 0, 0.25f), new(-0.15f, 0, 0.25f), new(-0.45f, 0, 0.25f)],
        [new(0.45f, 0, 0.25f), new(0.15f, 0, 0.25f), new(-0.15f, 0, 0.25f), new(-0.45f, 0, 0.25f), new(0, 0, 0.55f)],
        [new(0.45f, 0, 0.25f), new(0.15f, 0, 0.25f), new(-0.15f, 0, 0.25f), new(-0.45f, 0, 0.25f), new(0.15f, 0, 0.55f), new(-0.15f, 0, 0.55f)],
    ];

    // Places on the screen in canvas units; the first takes the smallest x. Two buttons sit 300 apart, three 250.
    private static readonly Vector3[][] Layout2D =
    [
        [new(-150, 0, 0), new(150, 0, 0)],
        [new(-250, 0, 0), new(0, 0, 0), new(250, 0, 0)],
        [new(-450, 0, 0), new(-150, 0, 0), new(150, 0, 0), new(450, 0, 0)],
        [new(-450, 180, 0), new(-150, 180, 0), new(150, 180, 0), new(450, 180, 0), new(0, -70, 0)],
        [new(-450, 180, 0), new(-150, 180, 0), new(150, 180, 0), new(450, 180, 0), new(-150, -70, 0), new(150, -70, 0)],
    ];

    protected override void OnEnable()
    {
        buttonsParent = Transform;
        SetButtons();
    }

    public void SetButtons()
    {
        var n = GetValidButtons();
        if (GetComponent<RectTransform>() is not null) Translate2DButtons(n);
        else Translate3DButtons(n);
    }

    public bool IsValid(string? value) => !string.IsNullOrEmpty(value);

    /// <summary>Shows the save button and each detail button whose value is present; answers how many detail buttons show.</summary>
    public int GetValidButtons()
    {
        var r = SimpleCloudHandler.jsonResponse;
        ContactSaveBtn?.SetActive(true);
        var count = 0;
        count += Show(phonebtn, r?.phoneNumber);
        count += Show(mapBtn, r?.businessAddress);
        count += Show(mailBtn, r?.emalAddress);
        count += Show(linkedinBtn, r?.linkedInLink);
        count += Show(twitterBtn, r?.twitter);
        return count;
    }

    public void Translate3DButtons(int n) => Place(n, Layout3D);

    public void Translate2DButtons(int n) => Place(n, Layout2D);

    private int Show(GameObject? button, string? value)
    {
        var valid = IsValid(value);
        button?.SetActive(valid);
        return valid ? 1 : 0;
    }

    private void Place(int n, Vector3[][] layout)
    {
        if (n < 1 || n > layout.Length || buttonsParent is null) return;
        var shown = new List<Transform>();
        foreach (var child in buttonsParent.Children)
            if (child.GameObject.ActiveSelf) shown.Add(child);
        var places = layout[n - 1];
        for (var i = 0; i < places.Length && i < shown.Count; i++) shown[i].LocalPosition = places[i];
    }
}
