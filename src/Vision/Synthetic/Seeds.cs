namespace Pellam.Vision.Synthetic;

/// <summary>
/// Deterministic seed mixing. <see cref="HashCode"/> is randomised per process, which would make
/// generated images and trained vocabularies differ from one run to the next.
/// </summary>
internal static class Seeds
{
    public static int Mix(int a, int b, int c = 0)
    {
        ulong x = ((ulong)(uint)a * 0x9E3779B97F4A7C15UL) ^ ((ulong)(uint)b * 0xC2B2AE3D27D4EB4FUL) ^ ((ulong)(uint)c * 0x165667B19E3779F9UL);
        x ^= x >> 31;
        x *= 0xBF58476D1CE4E5B9UL;
        x ^= x >> 29;
        return (int)(x & 0x7FFFFFFF);
    }
}
