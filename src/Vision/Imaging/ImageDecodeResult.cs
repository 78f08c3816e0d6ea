namespace Pellam.Vision.Imaging;

/// <summary>Outcome of decoding an encoded image: the frame, or why there is none.</summary>
public sealed record ImageDecodeResult(ImageFrame? Frame, EncodedImageType Type, string? Error)
{
    public bool Success => Frame is not null;
}
