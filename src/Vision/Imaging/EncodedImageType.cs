namespace Pellam.Vision.Imaging;

/// <summary>The container formats the product accepts for triggers and camera frames.</summary>
public enum EncodedImageType
{
    Unknown,
    Png,
    Jpeg,
}
