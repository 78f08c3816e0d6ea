namespace Pellam.App;

// The procedures of 3D models, buttons, the business card, local models and the gallery.
public partial class TrackablesController
{
    public virtual void Enable3D(JsonResponse response) { }
    public virtual void Disable3D() { }
    public virtual void EnableCustomButtons(JsonResponse response) { }
    public virtual void EnableActionButtons(JsonResponse response) { }
    public virtual void EnableBusinessListing(JsonResponse response) { }
    public virtual void DisableBusinessListing(JsonResponse response) { }
    public virtual void EnableLocalModels(JsonResponse response) { }
    public virtual void DisableLocalModels() { }
    public virtual void EnableGallery(JsonResponse response) { }
    public virtual void DisableImageGallery() { }
}
