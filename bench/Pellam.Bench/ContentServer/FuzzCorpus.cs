/*
 * Builds a fixed sequence of requests in memory and sends nothing itself. Build appends group
 * after group to one list, and FuzzCommand.SendAsync later turns each FuzzCase into an HTTP
 * message. Three parts of a case steer that step: WithKey decides on the key header, a null Body
 * means no content, and MultipartImage chooses between a generated form and the raw bytes with
 * ContentType. List order matters, because the caller replays it in chunks of three: the event
 * batches have to come before the page and summary queries that read them back.
 */
using System.Text;
using Pellam.ContentServer.Tests.Hostile;

namespace Pellam.Bench.ContentServer;

/// <summary>One hostile request: what it is, and how to send it.</summary>
internal sealed record FuzzCase(string Name, HttpMethod Method, string Path, string? ContentType, byte[]? Body, bool MultipartImage = false)
{
    /// <summary>Registrations carry the key, so that their images reach the decoder.</summary>
    public bool WithKey => Path == "api/triggers" && Method == HttpMethod.Post;
}

/// <summary>
/// The fuzz corpus, made the same way on every run: decompression bombs, thin and degenerate
/// images on every image endpoint, broken multipart and image bodies, analytics batches with
/// broken text and made-up names, hostile query strings and paths, writes without the key.
/// </summary>
internal static class FuzzCorpus
{
    /// <summary>
    /// The requests are the same from run to run except for the event and hit ids, which are new
    /// GUIDs at each call. A caller that replays one returned list sends the same ids again, so
    /// repeated passes can show whether duplicates are counted once.
    /// </summary>
    public static IReadOnlyList<FuzzCase> Build()
    {
        var cases = new List<FuzzCase>();
        string[] imageEndpoints = ["api/recognize", "api/quality", "api/triggers"];

        // Each image is built once and the same array is shared by the cases of the three
        // endpoints, so a sender must not change a body.
        byte[] pngBomb = HostileImages.PngBomb();
        byte[] jpegBomb = HostileImages.PatchedJpeg();
        foreach (string endpoint in imageEndpoints)
        {
            // The recognize endpoint gets the image as the raw request body, the other two get it
            // as a form field named "image"; the flag is computed from the endpoint to keep that
            // split.
            cases.Add(new($"png bomb {endpoint}", HttpMethod.Post, endpoint, "image/png", pngBomb, MultipartImage: endpoint != "api/recognize"));
            cases.Add(new($"jpeg bomb {endpoint}", HttpMethod.Post, endpoint, "image/jpeg", jpegBomb, MultipartImage: endpoint != "api/recognize"));
        }

        // 39 sizes: thin strips, single pixels, the edges of the limits.
        int[] sides = [1, 2, 8, 15, 16, 17, 100, 640, 8192];
        var sizes = new List<(int W, int H)>();
        foreach (int w in sides)
        {
            foreach (int h in sides)
            {
                // Keeps a pair when one side is at most 17 or when it is square, so 17x8192 passes
                // and 640x640 passes, but 640x8192 does not. That holds back the large pixel
                // counts.
                if (w <= 17 || h <= 17 || (w == h))
                {
                    sizes.Add((w, h));
                }
            }
        }

        // The filter lets 75 pairs through and the first 39 are used, so the order of sides
        // decides which: widths 1, 2, 8 and 15 with all nine heights, then 16 with heights 1, 2
        // and 8.
        foreach (var (w, h) in sizes.Distinct().Take(39))
        {
            byte[] png = HostileImages.NoisePng(w, h);
            foreach (string endpoint in imageEndpoints)
            {
                cases.Add(new($"{w}x{h} {endpoint}", HttpMethod.Post, endpoint, "image/png", png, MultipartImage: endpoint != "api/recognize"));
            }
        }

        string[] brokenForms =
        [
            "--xyz\r\nContent-Disposition: form-data; name=\"image\"; filename=\"a.png\"\r\n\r\n\u0089PNG",
            "not a multipart body at all",
            "--xyz\r\nContent-Disposition: form-data; name=\"image\"\r\n",
            "--xyz--",
            "--xyz\r\n\r\n\r\n--xyz--\r\n",
        ];
        foreach (string endpoint in imageEndpoints)
        {
            foreach (string form in brokenForms)
            {
                cases.Add(new($"broken form {endpoint}", HttpMethod.Post, endpoint, "multipart/form-data; boundary=xyz", Encoding.Latin1.GetBytes(form)));
            }

            cases.Add(new($"form without boundary {endpoint}", HttpMethod.Post, endpoint, "multipart/form-data", "--\r\n\r\n"u8.ToArray()));
        }

        byte[] good = HostileImages.NoisePng(320, 240);
        // Starts after the 8-byte PNG signature and advances by a twelfth of the file: a
        // 1,200-byte image is cut at 8, 108 and so on to 1108. The image must have at least 12
        // bytes, or the step would be zero and the loop would not end.
        for (int cut = 8; cut < good.Length; cut += good.Length / 12)
        {
            cases.Add(new($"png cut at {cut}", HttpMethod.Post, "api/recognize", "image/png", good[..cut]));
        }

        cases.Add(new("not an image", HttpMethod.Post, "api/recognize", "image/png", "hello"u8.ToArray()));
        // An empty array is not null, so SendAsync still attaches content of length zero with its
        // content type.
        cases.Add(new("empty", HttpMethod.Post, "api/recognize", "image/png", []));
        cases.Add(new("text body", HttpMethod.Post, "api/quality", "text/plain", "x"u8.ToArray()));

        string client = "\"clientId\":\"fuzz\"";
        // A function rather than a string, so that each use gets its own id.
        string Id() => "\"id\":\"" + Guid.NewGuid() + "\"";
        // Splices raw bytes between two encoded strings, for bodies that no C# string would encode
        // to.
        byte[] Join(string head, byte[] middle, string tail) => [.. Encoding.UTF8.GetBytes(head), .. middle, .. Encoding.UTF8.GetBytes(tail)];
        // 0xC3 announces a two-byte UTF-8 character, but 0x28 is no continuation byte, so the body
        // is malformed before its JSON is even read.
        cases.Add(new("hits invalid utf-8", HttpMethod.Post, "analytics/hits", "application/json",
            Join("{" + client + ",\"hits\":[{" + Id() + ",\"kind\":\"screen\",\"screen\":\"", [0xC3, 0x28], "\"}]}")));
        cases.Add(new("hits lone surrogate", HttpMethod.Post, "analytics/hits", "application/json",
            Encoding.UTF8.GetBytes("{" + client + ",\"hits\":[{" + Id() + ",\"kind\":\"event\",\"category\":\"\\ud800\",\"action\":\"a\",\"label\":\"l\",\"value\":1}]}")));
        cases.Add(new("events lone surrogate name", HttpMethod.Post, "analytics/events", "application/json",
            Encoding.UTF8.GetBytes("{" + client + ",\"events\":[{" + Id() + ",\"name\":\"\\udfff\"}]}")));
        // The same kind of escape as a property name, which reaches the code that handles keys
        // rather than values.
        cases.Add(new("events surrogate parameter", HttpMethod.Post, "analytics/events", "application/json",
            Encoding.UTF8.GetBytes("{" + client + ",\"events\":[{" + Id() + ",\"name\":\"n\",\"parameters\":{\"\\ud800\":{\"type\":\"int\",\"value\":1}}}]}")));
        cases.Add(new("hits deep json", HttpMethod.Post, "analytics/hits", "application/json", Encoding.UTF8.GetBytes(new string('[', 5000))));
        cases.Add(new("hits not json", HttpMethod.Post, "analytics/hits", "text/plain", "{}"u8.ToArray()));

        // 10,000 made-up names from 20 installations, then the page and the summary.
        for (int c = 0; c < 20; c++)
        {
            var batch = new StringBuilder("{\"clientId\":\"fuzz-" + c + "\",\"events\":[");
            for (int i = 0; i < 500; i++)
            {
                // In the interpolated part doubled braces stand for one, so the six at the end
                // close the trigger, the parameters and the event. The numbers c and i make each
                // name unique, from E0-0 to E19-499.
                batch.Append(i == 0 ? "" : ",").Append("{" + Id() + $",\"name\":\"E{c}-{i}\",\"parameters\":{{\"trigger\":{{\"type\":\"string\",\"value\":\"T{c}-{i}\"}}}}}}");
            }

            cases.Add(new($"events names {c}", HttpMethod.Post, "analytics/events", "application/json", Encoding.UTF8.GetBytes(batch.Append("]}").ToString())));
        }

        // The empty query is the plain request; the others try page numbers at and beyond the
        // limits (99999999999 does not fit an int), a word for a date, and a month 13.
        foreach (string query in new[] { "", "?page=2", "?page=0", "?page=99999999999", "?limit=100000", "?from=yesterday", "?to=2026-13-40", "?from=2000-01-01&to=2999-12-31" })
        {
            cases.Add(new($"page {query}", HttpMethod.Get, "analytics" + query, null, null));
            cases.Add(new($"summary {query}", HttpMethod.Get, "analytics/summary" + query, null, null));
        }

        foreach (string path in new[] { "media/../../etc/passwd", "media/..%2F..%2Fetc%2Fpasswd", "media/%2e%2e/%2e%2e/etc/passwd", "media/a/..%5C..%5Cweb.config",
                     "api/triggers/..%2F..%2Fanalytics.db/image", "api/triggers/%00/image", "youtube/..%2F..%2Fmanifest.json", "media/x/" + new string('a', 5000) })
        {
            // The name is cut to 40 characters to keep the 5,000-letter path out of the printed
            // lines; Math.Min is needed because a range past the end of a shorter path would
            // throw.
            cases.Add(new($"path {path[..Math.Min(path.Length, 40)]}", HttpMethod.Get, path, null, null));
        }

        // Neither of these two matches WithKey, which wants a POST to exactly "api/triggers", so
        // both go out without the header.
        cases.Add(new("delete without key", HttpMethod.Delete, "api/triggers/x", null, null));
        cases.Add(new("deactivate without key", HttpMethod.Post, "api/triggers/x/deactivate", null, null));
        return cases;
    }
}
