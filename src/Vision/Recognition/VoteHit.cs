namespace Pellam.Vision.Recognition;

/// <summary>A frame descriptor's closest twin within one trigger, as the vote found it.</summary>
internal readonly record struct VoteHit(int Query, int Slot, int Item, int Distance);
