/*
 * Checks that splitting a vote over threads changes nothing in its outcome. One rendered view is
 * turned into a query, and two indexes with the same contents, differing only in their parallel
 * threshold, vote on it.
 */
using System.Runtime.InteropServices;
using Pellam.Vision.Recognition;
using Pellam.Vision.Synthetic;

namespace Pellam.Vision.Tests;

/// <summary>The vote of a large index, split over threads, is the one-thread vote.</summary>
public sealed class VoteTests
{
    [Fact]
    public void TheVoteInPartsOnSeveralThreadsGivesTheOneThreadVotesToTheLastBitAndTheSameCorrespondences()
    {
        var o = RecognitionOptions.Default;
        // Seeds 300 to 339 fill slots 0 to 39 in order, so the rendered trigger, seed 305, sits in
        // slot 5.
        var triggers = Enumerable.Range(300, 40).Select(i => TargetIndex.ExtractFeatures(PatternGenerator.Trigger(i), o)).ToList();
        var view = new SyntheticCamera().Render(PatternGenerator.Trigger(305), new SyntheticPose(30, 20, 5, 0.5), new Perturbation(BlurSigma: 0.8, NoiseSigma: 4), seed: 9);
        using var query = FeatureExtractor.ExtractQuery(view.Frame, o);
        Assert.True(query.Voting >= 800, $"{query.Voting} voting features");

        (float[] Votes, List<VoteHit> Hits) VoteWith(int parallelFrom)
        {
            var index = new InvertedIndex(StandardVocabulary.Instance, o.SearchBeam, o.SoftAssignMargin, o.WidenBudget, parallelFrom);
            // Serves only to look up the descriptors' words; nothing is filed in it.
            var words = new InvertedIndex(StandardVocabulary.Instance, o.SearchBeam, o.SoftAssignMargin, o.WidenBudget);
            index.AddSlots(triggers.Select(t => (t.Descriptors, words.Words(MemoryMarshal.Cast<byte, ulong>(t.Descriptors), t.Count))).ToList());
            var hits = new List<VoteHit>();
            return (index.Vote(query.Packed, query.Voting, o.MaxVoteDistance, o.VoteMargin, hits), hits);
        }

        var (alone, aloneHits) = VoteWith(int.MaxValue);
        var (parts, partHits) = VoteWith(1);
        // Float sums depend on the order of addition, so comparing bits catches a different order
        // that a tolerance would hide.
        Assert.Equal(alone.Select(BitConverter.SingleToInt32Bits), parts.Select(BitConverter.SingleToInt32Bits));
        // The lists are compared in order, so the parts' hits must be joined in the one-thread
        // sequence.
        Assert.Equal(aloneHits, partHits);
        Assert.True(alone[5] > alone.Where((_, s) => s != 5).Max(), "the shown trigger has the most votes");
    }
}
