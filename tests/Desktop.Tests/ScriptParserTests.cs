/*
 * Checks ScriptParser.Parse from both sides. One script with a line for each step form must come
 * back as typed steps in the same order, and short faulty scripts must throw a ParseError that
 * carries the line number and a telling message. Lines are counted from 1 in the raw text, so
 * comments and blank lines yield no step but still move the count on.
 */
using Pellam.Desktop.Scripting;
using Pellam.Engine;

namespace Pellam.Desktop.Tests;

public class ScriptParserTests
{
    [Fact]
    public void EveryStepKindParsesWithItsLineNumber()
    {
        const string script = """
            # a comment, then a blank line

            wait 0.5
            frames 10
            tap 270 480
            tap 50% 25%
            tap-object Canvas/OK Button
            drag 100 800 100 300 20
            key esc
            type hola señor ñandú
            screenshot out/demo shot.png
            assert-active Canvas/Panel
            assert-inactive Dialog
            assert-text Card/Name = Begoña  Ibáñez
            wait-active Loading Panel 2.5
            assert-log Open URL: https://example.org
            assert-no-errors
            orientation landscape
            resize 960 540
            scene Demo
            quit
            """;
        var steps = ScriptParser.Parse(script);
        // Collection wants exactly one check per step, in order, so a dropped or extra step fails
        // too. Percentages keep their written number and set a flag: "50% 25%" is 50 and 25 with
        // true, not 0.5 and 0.25. Names may hold spaces, so in "Loading Panel 2.5" only the last
        // word is the timeout, and the double space in the expected text must survive.
        Assert.Collection(steps,
            s => Assert.Equal(new WaitStep(0.5) { Line = 3, Text = "wait 0.5" }, s),
            s => Assert.Equal(10, Assert.IsType<FramesStep>(s).Count),
            s => Assert.Equal(new ScriptPoint(270, false, 480, false), Assert.IsType<TapStep>(s).Point),
            s => Assert.Equal(new ScriptPoint(50, true, 25, true), Assert.IsType<TapStep>(s).Point),
            s => Assert.Equal("Canvas/OK Button", Assert.IsType<TapObjectStep>(s).Name),
            s => Assert.Equal(20, Assert.IsType<DragStep>(s).Frames),
            s => Assert.Equal("Escape", Assert.IsType<KeyStep>(s).Key),
            s => Assert.Equal("hola señor ñandú", Assert.IsType<TypeStep>(s).Value),
            s => Assert.Equal("out/demo shot.png", Assert.IsType<ScreenshotStep>(s).Path),
            s => Assert.Equal(new AssertActiveStep("Canvas/Panel", true) { Line = 12, Text = "assert-active Canvas/Panel" }, s),
            s => Assert.False(Assert.IsType<AssertActiveStep>(s).Expected),
            s => Assert.Equal(("Card/Name", "Begoña  Ibáñez"), (Assert.IsType<AssertTextStep>(s).Name, ((AssertTextStep)s).Expected)),
            s => Assert.Equal(("Loading Panel", 2.5), (Assert.IsType<WaitActiveStep>(s).Name, ((WaitActiveStep)s).TimeoutSeconds)),
            s => Assert.Equal("Open URL: https://example.org", Assert.IsType<AssertLogStep>(s).Fragment),
            s => Assert.IsType<AssertNoErrorsStep>(s),
            s => Assert.Equal(ScreenOrientation.LandscapeLeft, Assert.IsType<OrientationStep>(s).Orientation),
            s => Assert.Equal((960, 540), (Assert.IsType<ResizeStep>(s).Width, ((ResizeStep)s).Height)),
            s => Assert.Equal("Demo", Assert.IsType<SceneStep>(s).Name),
            s => Assert.Equal(21, Assert.IsType<QuitStep>(s).Line));
    }

    [Theory]
    [InlineData("wait", 1, "wait SECONDS")]
    [InlineData("frames 0", 1, "positive whole number")]
    [InlineData("tap 10", 1, "tap X Y")]
    [InlineData("tap ten 10", 1, "not a point")]
    [InlineData("frames 2\nkey Hyper", 2, "unknown key 'Hyper'")]
    [InlineData("frames 2\n\n# c\norientation sideways", 4, "unknown orientation")]
    [InlineData("wave 1", 1, "unknown step 'wave'")]
    [InlineData("wait-active Panel -1", 1, "timeout must be positive")]
    [InlineData("assert-text Field Ana", 1, "assert-text NAME = TEXT")]
    public void BadLinesAreReportedWithTheirLineNumber(string script, int line, string fragment)
    {
        var ex = Assert.Throws<ScriptParser.ParseError>(() => ScriptParser.Parse(script));
        Assert.Equal(line, ex.LineNumber);
        Assert.Contains(fragment, ex.Message);
    }
}
