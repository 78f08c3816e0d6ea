using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;
using static Pellam.App.SceneKit;
using static Pellam.App.WorldKit;

namespace Pellam.App;

/// <summary>The picture layers: the trigger image with its 2D picture, and the full-screen image panel.</summary>
internal sealed record ImageLayers(ImageController Image, FullScreenImageController FullScreenImage, WebsiteButton Website, UIAdjustmentController Adjustment);

/// <summary>Builds the trigger image with its 2D picture and website button, and the full-screen image panel with its top bar.</summary>
internal static class ImageLayerBuilder
{
    public static ImageLayers Build(Transform trigger, Canvas mainCanvas) =>
        BuildAll(BuildImageLayer(trigger), mainCanvas);

    private static ImageLayers BuildAll(ImageController image, Canvas mainCanvas)
    {
        var (full, website) = BuildFullScreenImage(mainCanvas);
        // While the picture is up its close button is on, its website button waits until the
        // picture is in and says it has one, and the screen's bottom panel (given by the wiring) is put away.
        var adjustment = full.GameObject.AddComponent<UIAdjustmentController>();
        adjustment.TopPanel = full.TopPannel;
        return new ImageLayers(image, full, website, adjustment);
    }

    private static ImageController BuildImageLayer(Transform trigger)
    {
        var layer = Surface("Image", trigger, null);
        var image = layer.AddComponent<ImageController>();
        var aspect = layer.AddComponent<AspectRatioController>();
        layer.AddComponent<RotationController>();
        image.Loader = Spinner(layer.Transform);

        var ui = UiFactory.CreateCanvas("ImageCanvas", sortingOrder: 1);
        ui.Transform.SetParent(layer.Transform, false);
        var picture = UiFactory.CreateRawImage("Image2D", ui.Transform);
        Place(picture.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(939, 528), new Vector2(0, 80));
        picture.RaycastTarget = false;
        picture.GameObject.SetActive(false);
        image.Image = picture.GameObject;
        aspect.video = picture;
        aspect.canvasScaler = ui.GameObject;

        image.WebsiteButton = WebsiteButton(ui.Transform);
        Place(RectTransform.Ensure(image.WebsiteButton), new Vector2(0.5f, 0), new Vector2(300, 104), new Vector2(0, Theme.BarHeight + 120));
        image.WebsiteButton.SetActive(false);
        return image;
    }

    private static (FullScreenImageController, WebsiteButton) BuildFullScreenImage(Canvas mainCanvas)
    {
        // Inside the main canvas, below its own controls: the back button stays in front of the picture.
        var panel = UiFactory.CreateRect("FullScreenImage", mainCanvas.Transform);
        panel.Stretch();
        panel.Transform.SetSiblingIndex(0);
        panel.GameObject.SetActive(false);
        var backdrop = UiFactory.AddImage(panel.GameObject, Color.FromBytes(0x0B, 0x0C, 0x0E));
        backdrop.Enabled = false;
        var controller = panel.GameObject.AddComponent<FullScreenImageController>();

        var scroll = UiFactory.CreateScrollView("Scroll", panel.Transform);
        scroll.RectTransform.Stretch();
        scroll.GetComponent<Image>()!.Color = new Color(0, 0, 0, 0);
        scroll.MovementType = ScrollMovementType.Unrestricted;
        scroll.PinchZoom = true;
        scroll.MinZoom = 1f;
        scroll.MaxZoom = 5f;
        var content = scroll.Content!;
        content.Stretch();
        content.Pivot = new Vector2(0.5f, 0.5f);
        content.GameObject.Name = "Zoom";
        // A clear hit area over the whole view, so the wheel zooms wherever the pointer is.
        UiFactory.AddImage(content.GameObject, new Color(0, 0, 0, 0));
        content.GameObject.AddComponent<PictureWheelZoom>().scroll = scroll;
        var picture = UiFactory.CreateRawImage("Picture", content.Transform);
        picture.RaycastTarget = false;
        var fitter = picture.GameObject.AddComponent<AspectRatioFitter>();
        fitter.AspectMode = AspectMode.FitInParent;

        var loader = UiFactory.CreateImage("Loader", panel.Transform, Color.White, AudioImageArt.SpinnerSprites()[0]);
        Place(loader.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(160, 160));
        loader.RaycastTarget = false;
        loader.GameObject.AddComponent<Loader2dAnimation>().frames = AudioImageArt.SpinnerSprites();
        loader.GameObject.SetActive(false);

        // Top bar: a close button on the left; the website button is the first child of its second child.
        var top = Bar(panel.Transform, "TopPannel", bottom: false);
        var left = UiFactory.CreateRect("Left", top.Transform);
        left.Stretch();
        var close = BarIconButton(left.Transform, "Close", Theme.Icons.Close);
        Place(close.RectTransform, new Vector2(0, 0.5f), new Vector2(BarButton, BarButton), new Vector2(Theme.Spacing + BarButton / 2, 0));
        var closePress = close.GameObject.AddComponent<BackButtonPress>();
        close.OnClick.AddListener(closePress.Press);
        var right = UiFactory.CreateRect("Right", top.Transform);
        right.Stretch();
        var website = WebsiteButton(right.Transform);
        Place(RectTransform.Ensure(website), new Vector2(1, 0.5f), new Vector2(300, 104), new Vector2(-(Theme.Spacing + 150), 0));
        website.SetActive(false);
        // The observer-interactive twin reads its address from the trigger itself and greys out without one.
        var observer = WebsiteButton(right.Transform);
        observer.Name = "WebsiteButtonObserver";
        Label(observer.GetComponent<Button>()!).Content = "Learn more";
        Place(RectTransform.Ensure(observer), new Vector2(1, 0.5f), new Vector2(300, 104), new Vector2(-(Theme.Spacing + 150), 0));
        observer.SetActive(false);
        observer.AddComponent<LearnMore>();
        observer.AddComponent<WebsiteButtonObserver>().websiteButton = website;
        var plain = website.AddComponent<WebsiteButton>();
        plain.websiteButtonObserver = observer;
        // A turn of the screen lays the zoomable picture out anew.
        panel.GameObject.AddComponent<OrientationChangeCheck>().ScrollerGameobject = scroll.GameObject;
        top.GameObject.SetActive(false);

        controller.Loader = loader.GameObject;
        controller.fitter = fitter;
        controller.TopPannel = top.GameObject;
        controller.fullScreenImage = content.GameObject;
        // Hidden until the controller shows a loaded picture.
        picture.Color = Color.White.WithAlpha(0f);
        return (controller, plain);
    }
}
