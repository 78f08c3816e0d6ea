/*
 * Pins down how trigger metadata is read: which values become absent, which are converted and
 * which make parsing fail. Each test passes JSON text to JsonResponse.CreateFromJSON and reads the
 * fields, and the last one checks the lookup from type name to number. The layers depend on these
 * rules, since they tell a missing value from an empty one.
 */
using System.Text.Json;
using Pellam.App;

namespace Pellam.App.Tests;

public class JsonResponseTests
{
    /// <summary>
    /// The nested records are created even when their keys are missing, so callers can read
    /// location.width without a null check. Strings and the gallery list are null instead.
    /// </summary>
    [Fact]
    public void OnlyTypeAndContentLeaveNestedRecordsPresentAndEverythingElseAbsent()
    {
        var r = JsonResponse.CreateFromJSON("{\"type\":\"video\",\"arContentUrl\":\"http://x/v.mp4\"}");
        Assert.Equal("video", r.type);
        Assert.Equal("http://x/v.mp4", r.arContentUrl);
        Assert.NotNull(r.location);
        Assert.Equal(0f, r.location.width);
        Assert.NotNull(r.custom_button_meta);
        Assert.Null(r.custom_button_meta.text);
        Assert.Null(r.website);
        Assert.Null(r.gallery);
    }

    /// <summary>
    /// The key emalAddress is read as spelled here, so correcting the spelling would lose the
    /// address. "Type" does not stand in for "type", and unknown keys are ignored.
    /// </summary>
    [Fact]
    public void EmptyStringIsPresentAndKeysAreCaseSensitive()
    {
        var r = JsonResponse.CreateFromJSON("{\"website\":\"\",\"Type\":\"video\",\"emalAddress\":\"a@b.c\",\"unknown\":1}");
        Assert.Equal("", r.website);
        Assert.Null(r.type);
        Assert.Equal("a@b.c", r.emalAddress);
    }

    /// <summary>
    /// A number written as a string is still read, so "20" becomes 20. The gallery keeps the order
    /// of the array whatever its order values say, and the entry 7, which is no object, is dropped.
    /// </summary>
    [Fact]
    public void NestedRecordsAndGalleryInArrayOrder()
    {
        var r = JsonResponse.CreateFromJSON("""
            {"location":{"x":10,"y":"20","width":200,"height":300,"cWidth":1920,"cheight":1080,"angle":90},
             "custom_button_meta":{"text":"Buy","bg_color":"#ff0000","text_color":"white","shape":"circle"},
             "gallery":[{"imageUrl":"b","imageCaption":"B","order":2},{"imageUrl":"a","imageCaption":"A","order":1},7]}
            """);
        Assert.Equal((10f, 20f, 200f, 300f, 1920f, 1080f, 90f),
            (r.location.x, r.location.y, r.location.width, r.location.height, r.location.cWidth, r.location.cheight, r.location.angle));
        Assert.Equal(("Buy", "#ff0000", "white", "circle"),
            (r.custom_button_meta.text, r.custom_button_meta.bg_color, r.custom_button_meta.text_color, r.custom_button_meta.shape));
        Assert.Equal(new[] { "b", "a" }, r.gallery!.Select(g => g.imageUrl));
        Assert.Equal(new[] { 2, 1 }, r.gallery!.Select(g => g.order));
    }

    /// <summary>
    /// A number or a boolean becomes its JSON text, while null, an object or an array reads as
    /// absent.
    /// </summary>
    [Theory]
    [InlineData("{\"type\":6}", "6")]
    [InlineData("{\"type\":true}", "true")]
    [InlineData("{\"type\":null}", null)]
    [InlineData("{\"type\":{\"a\":1}}", null)]
    [InlineData("{\"type\":[\"video\"]}", null)]
    public void ValuesOfTheWrongKindWhereAStringBelongs(string json, string? expected)
    {
        Assert.Equal(expected, JsonResponse.CreateFromJSON(json).type);
    }

    /// <summary>
    /// A nested record of the wrong kind does not fail the whole trigger: it falls back to its
    /// defaults.
    /// </summary>
    [Fact]
    public void WrongKindsInNestedRecordsReadAsZeroOrAbsent()
    {
        var r = JsonResponse.CreateFromJSON("{\"location\":\"big\",\"custom_button_meta\":5,\"gallery\":{}}");
        Assert.Equal(0f, r.location.width);
        Assert.Null(r.custom_button_meta.text);
        Assert.Null(r.gallery);
    }

    /// <summary>
    /// A trailing comma, a missing brace and a root that is an array all throw, so no half-read
    /// record reaches a caller.
    /// </summary>
    [Theory]
    [InlineData("{not json}")]
    [InlineData("{\"type\":\"video\",}")]
    [InlineData("{\"type\":\"video\"")]
    [InlineData("[1,2]")]
    public void TextThatIsNotAJsonObjectFails(string text)
    {
        Assert.ThrowsAny<JsonException>(() => JsonResponse.CreateFromJSON(text));
    }

    /// <summary>
    /// The match is case-sensitive, and -1 stands for unknown, empty or null names. The numbers are
    /// the enum's values, so inserting a member before these would shift them.
    /// </summary>
    [Theory]
    [InlineData("contest", 0)]
    [InlineData("video", 6)]
    [InlineData("image_gallery", 17)]
    [InlineData("Video", -1)]
    [InlineData("", -1)]
    [InlineData(null, -1)]
    public void TypeTableIsExact(string? type, int index) => Assert.Equal(index, (int)JsonResponse.ParseType(type));
}
