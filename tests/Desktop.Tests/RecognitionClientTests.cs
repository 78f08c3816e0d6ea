/*
 * Puts HttpRecognitionClient in front of a real ContentService that runs inside the test process.
 * One generated picture is registered over HTTP and also laid on the desk simulator, whose
 * rendered frame goes to the client as a JPEG. The steps build on each other: the trigger has to
 * be registered before the first request, and the service is stopped last so that the same client
 * finds nobody at its address.
 */
using System.Net.Http.Headers;
using System.Numerics;
using Pellam.ContentServer.Hosting;
using Pellam.Desktop.CameraSources;
using Pellam.Engine;
using Pellam.Platform.AR;
using Pellam.Vision.Imaging;
using Pellam.Vision.Synthetic;

namespace Pellam.Desktop.Tests;

public class RecognitionClientTests
{
    [Fact]
    public async Task TheSimulatorsFrameIsRecognisedByTheServiceAndAStoppedServiceIsAnUpdateError()
    {
        var data = Directory.CreateTempSubdirectory("pellam-reco-");
        var trigger = PatternGenerator.Trigger(11);
        var service = await ContentService.StartAsync(new ContentServiceOptions { DataDirectory = data.FullName, ApiKey = "test-key" });
        var address = service.BaseAddress.ToString();
        try
        {
            using (var http = new HttpClient())
            using (var form = new MultipartFormDataContent())
            {
                var image = new ByteArrayContent(ImageCodec.EncodePng(trigger));
                image.Headers.ContentType = new MediaTypeHeaderValue("image/png");
                form.Add(image, "image", "poster.png");
                form.Add(new StringContent("Poster"), "name");
                form.Add(new StringContent("{\"type\":\"video\"}"), "metadata");
                http.DefaultRequestHeaders.Add("X-Api-Key", "test-key");
                var added = await http.PostAsync(new Uri(service.BaseAddress, "api/triggers"), form);
                Assert.True(added.IsSuccessStatusCode, await added.Content.ReadAsStringAsync());
            }

            var sim = new DeskSimulator();
            sim.AddTrigger("Poster", trigger);
            sim.SetPose(Vector2.Zero, 1.5f, 20f, 0f);
            sim.Tick(0);
            var frame = sim.LatestFrame!;
            var jpeg = new Texture2D(frame.Width, frame.Height);
            // BlockCopy counts in bytes and converts nothing, so the texture is made in the
            // frame's own size and takes its pixels as they are.
            Buffer.BlockCopy(frame.Rgba, 0, jpeg.Pixels, 0, frame.Rgba.Length);

            using var client = new HttpRecognitionClient(address);
            var found = await client.RecognizeAsync(jpeg.EncodeToJpg(80), CancellationToken.None);
            Assert.Equal(CloudUpdateError.None, found.Error);
            Assert.NotNull(found.Result);
            Assert.Equal("Poster", found.Result!.TargetName);
            Assert.Equal("{\"type\":\"video\"}", found.Result.MetaData);
            Assert.Matches("^[0-9a-f]{32}$", found.Result.UniqueTargetId);
            Assert.StartsWith(address, found.Result.ImageUrl);

            // With nothing selected the desk shows no poster, and the tick renders that new frame.
            // An empty result with error None keeps "nothing recognised" apart from a request that
            // failed.
            sim.Select(-1);
            sim.Tick(0.1);
            Buffer.BlockCopy(sim.LatestFrame!.Rgba, 0, jpeg.Pixels, 0, frame.Rgba.Length);
            var empty = await client.RecognizeAsync(jpeg.EncodeToJpg(80), CancellationToken.None);
            Assert.Null(empty.Result);
            Assert.Equal(CloudUpdateError.None, empty.Error);

            await service.DisposeAsync();
            var down = await client.RecognizeAsync(jpeg.EncodeToJpg(80), CancellationToken.None);
            Assert.Equal(CloudUpdateError.ServiceNotAvailable, down.Error);
        }
        finally
        {
            // A failed assertion reaches this with the service still running, so it is stopped
            // before its data directory is deleted.
            await service.DisposeAsync();
            data.Delete(true);
        }
    }
}
