/*
 * Maps the HTTP routes for managing picture triggers and for recognising a camera frame against
 * them. Each change runs under one lock, so that the trigger store and the in-memory recognition
 * index change together; on add, replace, activate and deactivate the index goes first, because it
 * can refuse a picture. Recognition takes no lock: it searches this instance's index or, when the
 * index is sharded, gathers the answers of the other ranges too, then looks the winner up in the
 * store before naming it. A separate route answers such gathering requests from other instances.
 */
using System.Security.Cryptography;
using System.Text;
using Pellam.ContentServer.Hosting;
using Pellam.Vision.Imaging;
using Pellam.ContentServer.Imaging;
using Pellam.Vision.Quality;
using Pellam.Vision.Recognition;

namespace Pellam.ContentServer.Triggers;

/// <summary>Trigger management and cloud recognition: /api/triggers and /api/recognize.</summary>
public static class TriggerEndpoints
{
    /// <summary>
    /// Meant to run once at startup: the write lock and the shard client are locals captured by the
    /// handlers, so a second call would create a second, independent lock.
    /// </summary>
    public static void Map(WebApplication app, ContentServiceOptions options, TriggerStore store, RecognitionService recognition, ApiKeyCheck key, ImageIntake intake)
    {
        var log = app.Logger;
        // Serialises add, replace, activate, deactivate and delete within this process. Without it
        // two requests could interleave their index and store steps and leave the two disagreeing
        // about a trigger.
        var writeLock = new SemaphoreSlim(1, 1);

        app.MapGet("/api/triggers", (HttpRequest req) => Results.Json(store.List().Select(t => Describe(req, t))));

        app.MapGet("/api/triggers/{id}", (HttpRequest req, string id) =>
            store.Get(id) is { } t ? Results.Json(Describe(req, t)) : NotFound(id));

        app.MapGet("/api/triggers/{id}/image", (string id) =>
            store.Get(id) is { } t && store.GetImage(id) is { } bytes ? Results.File(bytes, t.ImageType) : NotFound(id));

        app.MapPost("/api/triggers", async (HttpRequest req) =>
        {
            if (key.Refusal(req) is { } refusal)
            {
                return refusal;
            }

            // The upload is read, decoded and described before the lock is taken, so a slow client
            // or a large picture does not hold up other writes.
            var form = await TriggerUploads.ReadAsync(req, options, intake, requireImage: true, describe: true);
            if (form.Error is not null)
            {
                return form.Error;
            }

            // Waiting stands outside the try, so the finally releases the lock only after it was
            // really taken.
            await writeLock.WaitAsync();
            try
            {
                // A new picture that the index already takes for another trigger would be found as that one.
                var lookalike = recognition.Recognize(form.Image!) is { } seen && store.Get(seen.TargetId) is { } other
                    ? new { targetId = other.Id, name = other.Name }
                    : null;
                // 16 random bytes give an id of 32 lowercase hex characters.
                string id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
                var now = DateTimeOffset.UtcNow;
                // Fields left out of the form get defaults: an empty name, empty metadata and
                // active. Both timestamps share one value, so a new trigger has equal createdAt
                // and updatedAt.
                var record = new TriggerRecord(id, form.Name ?? "", form.Metadata ?? "", form.Active ?? true, form.Quality!.Rating,
                    ImageCodec.MediaType(form.Type), form.Image!.Width, form.Image.Height, now, now);
                // An inactive trigger is stored without entering the index, so whether its picture
                // is recognisable is first tested when it is activated.
                if (record.Active)
                {
                    var indexed = recognition.Put(id, form.Features!);
                    if (!indexed.Success)
                    {
                        // Returning here, before the insert, means a picture the index refuses
                        // leaves no row behind.
                        return ApiError.Result(StatusCodes.Status422UnprocessableEntity, "not_recognisable", indexed.Error!);
                    }
                }

                store.Insert(record, form.Bytes!);
                log.LogInformation("Trigger {Id} '{Name}' added (rating {Rating})", id, record.Name, record.Rating);
                // A lookalike does not stop the insert; it is logged here and returned to the
                // caller in the response.
                if (lookalike is not null) log.LogWarning("Trigger {Id} looks like the existing trigger {Other}", id, lookalike.targetId);
                return Results.Json(Describe(req, record, form.Quality, lookalike), statusCode: StatusCodes.Status201Created);
            }
            finally
            {
                writeLock.Release();
            }
        }).DisableAntiforgery();

        app.MapPut("/api/triggers/{id}", async (HttpRequest req, string id) =>
        {
            if (key.Refusal(req) is { } refusal)
            {
                return refusal;
            }

            var form = await TriggerUploads.ReadAsync(req, options, intake, requireImage: false, describe: true);
            if (form.Error is not null)
            {
                return form.Error;
            }

            await writeLock.WaitAsync();
            try
            {
                // Read inside the lock, so the merge below starts from the latest record and does
                // not undo a change that has just finished.
                if (store.Get(id) is not { } old)
                {
                    return NotFound(id);
                }

                // A null form field means "keep the old value": a form with just a new name keeps
                // metadata, state, rating and picture details. An empty string is not null, so it
                // replaces the old text.
                var record = old with
                {
                    Name = form.Name ?? old.Name,
                    Metadata = form.Metadata ?? old.Metadata,
                    Active = form.Active ?? old.Active,
                    Rating = form.Quality?.Rating ?? old.Rating,
                    ImageType = form.Image is null ? old.ImageType : ImageCodec.MediaType(form.Type),
                    Width = form.Image?.Width ?? old.Width,
                    Height = form.Image?.Height ?? old.Height,
                    UpdatedAt = DateTimeOffset.UtcNow,
                };
                var result = ApplyToIndex(recognition, store, record, form.Features);
                if (result is not null)
                {
                    return result;
                }

                store.Update(record, form.Bytes);
                log.LogInformation("Trigger {Id} replaced", id);
                return Results.Json(Describe(req, record, form.Quality));
            }
            finally
            {
                writeLock.Release();
            }
        }).DisableAntiforgery();

        app.MapPost("/api/triggers/{id}/deactivate", (HttpRequest req, string id) => SetActive(req, id, false));
        app.MapPost("/api/triggers/{id}/activate", (HttpRequest req, string id) => SetActive(req, id, true));

        app.MapDelete("/api/triggers/{id}", async (HttpRequest req, string id) =>
        {
            if (key.Refusal(req) is { } refusal)
            {
                return refusal;
            }

            await writeLock.WaitAsync();
            try
            {
                // Here the store goes first: its result tells whether the trigger existed, and an
                // unknown id ends in 404 with index and media untouched.
                if (!store.Delete(id))
                {
                    return NotFound(id);
                }

                recognition.Remove(id);
                TriggerMediaEndpoints.DeleteAll(options, id);
                log.LogInformation("Trigger {Id} deleted", id);
                return Results.NoContent();
            }
            finally
            {
                writeLock.Release();
            }
        });

        app.MapPost("/api/quality", async (HttpRequest req) =>
        {
            // Nothing is stored or indexed, so the lock is not needed and the recognition features
            // are not asked for.
            var form = await TriggerUploads.ReadAsync(req, options, intake, requireImage: true, describe: false);
            return form.Error ?? Results.Json(form.Quality);
        }).DisableAntiforgery();

        // Null when the index is not sharded, which the recognise route uses to choose its path.
        // The peer list is indexed by range number, own slot included: with 3 ranges and 2 peers,
        // range 2 is reported missing. A peer slower than 5 seconds also counts as missing.
        var gather = recognition.Shard.IsSharded ? new ShardGather(recognition.Shard, options.ShardPeers ?? [], new HttpClient { Timeout = TimeSpan.FromSeconds(5) }) : null;
        app.MapPost(ShardGather.Path, async (HttpRequest req) =>
        {
            // Another range's instance sends the frame's description, not the frame: it is described once, there.
            var (bytes, error) = await TriggerUploads.ReadFrameAsync(req, options);
            if (error is not null)
            {
                return error;
            }

            using var frame = FrameDescription.Deserialize(bytes!, recognition.DescriptionKey, out string? refusal);
            if (frame is null)
            {
                return ApiError.Result(StatusCodes.Status400BadRequest, "description_invalid", $"The frame description was refused: {refusal}.");
            }

            var match = recognition.Recognize(frame, out var closer);
            // ShardGather.AskAsync reads these property names, so both sides must change together.
            // It compares shard and shards with the range it asked for and drops the answer if
            // either differs; a null closerLook means no second look is wanted.
            return Results.Json(new
            {
                shard = recognition.Shard.Index,
                shards = recognition.Shard.Count,
                found = match is not null,
                targetId = match?.TargetId,
                inliers = match?.Inliers ?? 0,
                corners = match?.Corners.Select(c => new[] { c.X, c.Y }),
                closerLook = closer is { } c ? new { x = c.X, y = c.Y, width = c.Width, height = c.Height, zoom = c.Zoom } : null,
            });
        }).DisableAntiforgery();

        app.MapPost("/api/recognize", async (HttpRequest req) =>
        {
            var (bytes, error) = await TriggerUploads.ReadFrameAsync(req, options);
            if (error is not null)
            {
                return error;
            }

            // With a sharded index the frame is described once, for this range and the others.
            var (found, refused) = await intake.ProcessAsync(bytes!, (frame, _) =>
                gather is null ? (Match: ShardGather.Of(recognition.Recognize(frame)), Described: (FrameDescription?)null) : (Match: null, Described: recognition.DescribeFrame(frame)),
                req.HttpContext.RequestAborted);
            if (refused is not null)
            {
                return refused;
            }

            // Unsharded, best already holds the answer and described is null. Sharded, best is
            // null until the gathering below fills it.
            var (best, described) = found;
            IReadOnlyList<int> missing = [];
            if (gather is not null && described is not null)
            {
                // The description must outlive the gathering, since second looks are cut out of it
                // after the first answers arrive.
                using (described)
                {
                    (best, missing) = await gather.GatherAsync(described, recognition, req.HttpContext.RequestAborted);
                }
            }

            // A range that did not answer may hold the trigger in view: the answer says it is partial.
            object? partial = missing.Count == 0 ? null : new { missingShards = missing };
            // The index can name a trigger that has since been deleted or deactivated, so the
            // store has the last word and such a match is answered as not found.
            if (best is null || store.Get(best.TargetId) is not { Active: true } t)
            {
                // With range 2 silent this gives found false, partial true and missingShards [2];
                // when all ranges answered, the last two properties are left out.
                return partial is null ? Results.Json(new { found = false }) : Results.Json(new { found = false, partial = true, missingShards = missing });
            }

            var result = new
            {
                targetId = t.Id,
                name = t.Name,
                // A trigger registered without metadata has none, which devices must be able to tell from "".
                metadata = t.Metadata.Length == 0 ? null : t.Metadata,
                imageUrl = ImageUrl(req, t.Id),
                inliers = best.Inliers,
                corners = best.Corners,
            };
            return partial is null ? Results.Json(new { found = true, result }) : Results.Json(new { found = true, result, partial = true, missingShards = missing });
        }).DisableAntiforgery();

        // Repeating the current state is not a shortcut: activating an active trigger describes
        // its picture again and moves updatedAt.
        async Task<IResult> SetActive(HttpRequest req, string id, bool active)
        {
            if (key.Refusal(req) is { } refusal)
            {
                return refusal;
            }

            await writeLock.WaitAsync();
            try
            {
                if (store.Get(id) is not { } old)
                {
                    return NotFound(id);
                }

                var record = old with { Active = active, UpdatedAt = DateTimeOffset.UtcNow };
                // Null features make activation rebuild them from the stored picture; deactivation
                // needs none.
                if (ApplyToIndex(recognition, store, record, null) is { } failed)
                {
                    return failed;
                }

                store.Update(record, null);
                log.LogInformation("Trigger {Id} {State}", id, active ? "activated" : "deactivated");
                return Results.Json(Describe(req, record));
            }
            finally
            {
                writeLock.Release();
            }
        }
    }

    /// <summary>Puts the trigger's new state into the index before the store changes; an error leaves both as they were.</summary>
    private static IResult? ApplyToIndex(RecognitionService recognition, TriggerStore store, TriggerRecord record, TargetFeatures? newFeatures)
    {
        if (!record.Active)
        {
            recognition.Remove(record.Id);
            return null;
        }

        var features = newFeatures;
        if (features is null)
        {
            // Without new features they are computed again from the stored picture, so activating,
            // or replacing just the name of an active trigger, costs a decode and a description.
            var image = ImageCodec.Decode(store.GetImage(record.Id) ?? []).Frame;
            if (image is null)
            {
                return ApiError.Result(StatusCodes.Status500InternalServerError, "stored_image_unreadable", "The stored image of this trigger cannot be decoded.");
            }

            features = RecognitionService.Describe(image);
        }

        var indexed = recognition.Put(record.Id, features);
        return indexed.Success ? null : ApiError.Result(StatusCodes.Status422UnprocessableEntity, "not_recognisable", indexed.Error!);
    }

    private static IResult NotFound(string id) => ApiError.Result(StatusCodes.Status404NotFound, "not_found", $"There is no trigger '{id}'.");

    /// <summary>
    /// Built from the scheme and host of the request, so the link uses the address by which the
    /// client reached this server.
    /// </summary>
    private static string ImageUrl(HttpRequest req, string id) => $"{req.Scheme}://{req.Host}/api/triggers/{id}/image";

    /// <summary>
    /// Metadata is passed on as stored, so "" stays "" here, whereas the recognise route turns it
    /// into null.
    /// </summary>
    private static object Describe(HttpRequest req, TriggerRecord t, TriggerQuality? quality = null, object? lookalike = null) => new
    {
        targetId = t.Id,
        name = t.Name,
        metadata = t.Metadata,
        active = t.Active,
        rating = t.Rating,
        width = t.Width,
        height = t.Height,
        imageUrl = ImageUrl(req, t.Id),
        createdAt = t.CreatedAt,
        updatedAt = t.UpdatedAt,
        quality,
        lookalike,
        mediaUrl = $"{req.Scheme}://{req.Host}/api/triggers/{t.Id}/media/",
    };

}
