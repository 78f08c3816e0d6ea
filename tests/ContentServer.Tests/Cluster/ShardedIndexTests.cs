/*
 * Starts three service instances on one database, each given one third of the trigger ids by hash,
 * and registers six posters through the first. The test then moves through stages that build on
 * each other: each instance holds its share, each answers for all posters, hard views are never
 * mistaken for another poster, and a shard refuses a raw image. Last, it disposes the third
 * instance and checks that answers are marked partial. ShardRange.Of predicts throughout which
 * instance holds an id.
 */
using Pellam.ContentServer.Hosting;
using Pellam.ContentServer.Triggers;
using Pellam.Vision.Imaging;
using Pellam.Vision.Recognition;
using Pellam.Vision.Synthetic;
using static Pellam.ContentServer.Tests.Cluster.ClusterKit;

namespace Pellam.ContentServer.Tests.Cluster;

/// <summary>Three instances each holding one hash range of the triggers answer every query together.</summary>
public sealed class ShardedIndexTests
{
    [SkippableFact]
    public async Task Each_range_holds_its_share_any_instance_answers_for_all_and_a_missing_range_makes_the_answer_partial_never_wrong()
    {
        Skip.If(ScratchPostgres.Shared is null, ScratchPostgres.Unavailable);
        string database = ScratchPostgres.NewDatabase();
        // The ports are fixed before anything starts, because each instance is given the addresses
        // of all three, in shard order, when it is created.
        int[] ports = FreePorts(3);
        var peers = ports.Select(p => new Uri($"http://127.0.0.1:{p}/")).ToList();
        var nodes = new List<ContentService>();
        try
        {
            for (int k = 0; k < 3; k++)
            {
                nodes.Add(await Instance(database, $"shard{k}", new ShardRange(k, 3), ports[k], peers));
            }

            var clients = nodes.Select(n => Client(n.BaseAddress)).ToArray();
            var posters = Enumerable.Range(90, 6).Select(seed => PatternGenerator.Trigger(seed)).ToArray();
            var ids = new List<string>();
            foreach (var p in posters)
            {
                ids.Add(await Register(clients[0], p, "Poster"));
            }

            // Each instance indexes exactly its range once the changes have reached it.
            foreach (var (node, k) in nodes.Select((n, k) => (n, k)))
            {
                Assert.NotNull(await Until(clients[k], View(posters[0]), ids[0], TimeSpan.FromSeconds(2)));
                // Ids come from the service, so the split is not known beforehand: it could be 3,
                // 2 and 1. The expected share is computed from the ids, and the wait above gives
                // the instance time to take up the changes.
                Assert.Equal(ids.Count(id => ShardRange.Of(id, 3) == k), node.Recognition.Count);
            }

            for (int i = 0; i < posters.Length; i++)
            {
                foreach (var c in clients)
                {
                    var answer = await Answer(c, View(posters[i]));
                    Assert.Equal(ids[i], answer.GetProperty("result").GetProperty("targetId").GetString());
                    // A complete answer leaves the "partial" property out altogether rather than
                    // setting it to false.
                    Assert.False(answer.TryGetProperty("partial", out _));
                }
            }

            // Small, distant prints, found only by a second look at a cut-out: the range holding the
            // trigger asks for it and the instance that took the frame describes it. Never another trigger.
            var firstLookOnly = Enumerable.Range(0, 3).Select(_ => new TargetIndex(RecognitionOptions.Default with { CloseLookCandidates = 0 })).ToArray();
            // These local indexes are split like the service but allow no close-look candidates. A
            // frame they miss and the service finds must have needed the second look.
            foreach (var (p, id) in posters.Zip(ids))
            {
                firstLookOnly[ShardRange.Of(id, 3)].AddOrReplace(id, p);
            }

            var camera = new SyntheticCamera();
            // Counts answers, not views: 6 posters in 3 poses asked of 3 instances give 54
            // answers, and one view can add up to three.
            int bySecondLook = 0;
            foreach (var (p, i) in posters.Select((p, i) => (p, i)))
            {
                foreach (var (tilt, size) in new[] { (55.0, 0.15), (60.0, 0.12), (45.0, 0.1) })
                {
                    // The pose follows from the poster's position, so views differ but repeat from
                    // run to run: poster 5 gets 235, 65 and 0.55.
                    var frame = camera.Render(p, new SyntheticPose(tilt, (i * 47) % 360, (i * 31) % 90, size, 0.4 + (0.03 * i), 0.55), new Perturbation(0.8, 4), seed: i).Frame;
                    bool needsSecondLook = firstLookOnly[ShardRange.Of(ids[i], 3)].Recognize(frame) is null;
                    foreach (var c in clients)
                    {
                        // PNG is lossless, so the service sees the same pixels as the local index
                        // did; JPEG would change them and make the comparison with needsSecondLook
                        // uncertain.
                        var answer = await Answer(c, ImageCodec.EncodePng(frame));
                        string? found = answer.GetProperty("found").GetBoolean() ? answer.GetProperty("result").GetProperty("targetId").GetString() : null;
                        // Finding nothing is accepted for views this hard; only another poster's
                        // id fails.
                        Assert.True(found is null || found == ids[i], $"poster {i} at tilt {tilt} size {size} was taken for {found}");
                        bySecondLook += found is not null && needsSecondLook ? 1 : 0;
                    }
                }
            }

            Array.ForEach(firstLookOnly, x => x.Dispose());
            // Without this, the loop would also pass if the second look never found anything.
            Assert.True(bySecondLook > 0, "no view was found by a second look");

            // A range is sent the frame's description, never the frame: a frame, or anything else, sent there is refused.
            var jpeg = new ByteArrayContent(View(posters[0]));
            jpeg.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("image/jpeg");
            using (var refused = await clients[1].PostAsync(ShardGather.Path.TrimStart('/'), jpeg))
            {
                Assert.Equal(System.Net.HttpStatusCode.BadRequest, refused.StatusCode);
                Assert.Equal("description_invalid", (await Json(refused)).GetProperty("error").GetString());
            }

            // The third range goes away: its triggers are not found (and the answer says why), the others still are.
            await nodes[2].DisposeAsync();
            for (int i = 0; i < posters.Length; i++)
            {
                var answer = await Answer(clients[0], View(posters[i]));
                // The answer is partial even when the poster is found, because it tells which
                // ranges were asked in vain, not whether this poster was affected.
                Assert.True(answer.GetProperty("partial").GetBoolean());
                Assert.Equal([2], answer.GetProperty("missingShards").EnumerateArray().Select(e => e.GetInt32()));
                // Posters hashed to range 2 must now be missed and the others still found, so both
                // outcomes are checked against the hash.
                bool inLostRange = ShardRange.Of(ids[i], 3) == 2;
                Assert.Equal(!inLostRange, answer.GetProperty("found").GetBoolean());
                if (!inLostRange)
                {
                    Assert.Equal(ids[i], answer.GetProperty("result").GetProperty("targetId").GetString());
                }
            }
        }
        finally
        {
            // The third instance is disposed in the test body. Take also accepts a shorter list,
            // as when an instance failed to start.
            foreach (var n in nodes.Take(2))
            {
                await n.DisposeAsync();
            }
        }
    }

    private static async Task<System.Text.Json.JsonElement> Answer(HttpClient http, byte[] image)
    {
        var content = new ByteArrayContent(image);
        // 0x89 is the first byte of the PNG signature, while JPEG data starts with 0xFF. The image
        // must not be empty, and the response status is not checked, only its JSON returned.
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(image[0] == 0x89 ? "image/png" : "image/jpeg");
        return await Json(await http.PostAsync("api/recognize", content));
    }
}
