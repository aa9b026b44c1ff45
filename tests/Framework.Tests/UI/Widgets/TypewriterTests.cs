/*
 * Checks what the typewriter shows, when it shows it and how often it reports completion. One
 * label and its TypeTextComponent are made per test; text starts through SetText or through
 * TypeTextComponentUtility, which also takes a callback. Watch steps the clock and records the
 * label's changes, After compares a recorded time with the expected pause, and Done makes
 * callbacks that write their name to _completed. Host.Step and Host.Run are what move time on, so
 * nothing is typed between them beyond what the call itself shows.
 */
using System.Globalization;
using Engine.Core;
using Engine.Tests.UI.Text;

namespace Framework.Tests.UI.Widgets;

/// <summary>The typewriter on a label, on a clock stepped by hand in hundredths of a second.</summary>
public class TypewriterTests : TextTest
{
    private const double Tick = 0.01;

    private readonly Engine.UI.Text _label;
    private readonly TypeTextComponent _typer;
    private readonly List<string> _completed = new();

    public TypewriterTests()
    {
        _label = MakeText("", 400);
        _typer = _label.Node.AddComponent<TypeTextComponent>();
    }

    /// <summary>Each different label text and the time it appeared, until typing ends or the limit.</summary>
    private List<(string Text, double At)> Watch(double limit = 2)
    {
        // The first entry is what SetText showed at once, before time has moved.
        var seen = new List<(string, double)> { (_label.Value, 0) };
        double start = Time.TimeAsDouble;
        // The limit ends the loop if typing does not, so a stuck typewriter fails an assertion
        // instead of hanging the run.
        while (Time.TimeAsDouble - start < limit && _typer.IsSkippable())
        {
            Host.Step(Tick);
            // Characters that appear within one step count as one entry; times are rounded to the
            // hundredths of the clock.
            if (_label.Value != seen[^1].Item1) seen.Add((_label.Value, Math.Round(Time.TimeAsDouble - start, 2)));
        }
        return seen;
    }

    [Fact]
    public void Speed_markers_change_the_pause_after_them_and_are_never_shown()
    {
        // A speed of 0 is replaced by 0.05. The marker is reached after that first pause, so b
        // comes at 0.05 and the new 0.2 delays c until 0.25.
        _typer.SetText("a[speed=0.2]bc", 0);
        Assert.Equal("abc", _typer.FinalText);
        var seen = Watch();
        Assert.Equal(["a", "ab", "abc"], seen.Select(s => s.Text));
        After(0.05, seen[1].At);
        After(0.25, seen[2].At);
        Assert.False(_typer.IsSkippable());
    }

    /// <summary>
    /// The opening tag comes with the first character and a closing tag is supplied while it is
    /// open. The real closing tag costs no pause, so c follows b by 0.1.
    /// </summary>
    [Fact]
    public void Tags_appear_whole_without_a_pause_and_the_open_one_is_closed()
    {
        _typer.SetText("<b>ab</b>c", 0.1f);
        var seen = Watch();
        Assert.Equal(["<b>a</b>", "<b>ab</b>", "<b>ab</b>c"], seen.Select(s => s.Text));
        Assert.Equal(0, seen[0].At);
        After(0.1, seen[1].At);
        After(0.2, seen[2].At);
    }

    /// <summary>
    /// An unreadable speed falls back to 0.05, not to the 0.5 given to SetText; that difference is
    /// what the last four cases detect.
    /// </summary>
    [Theory]
    [InlineData("[speed=0.2]ab", "de-DE", 0.2)]
    [InlineData("[speed=0,2]ab", "de-DE", 0.05)]
    [InlineData("[speed=NaN]ab", "en-US", 0.05)]
    [InlineData("[speed=Infinity]ab", "en-US", 0.05)]
    [InlineData("[speed=x]ab", "en-US", 0.05)]
    public void Speeds_are_read_in_the_invariant_format_and_anything_else_is_the_fallback(string text, string culture, double pause)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            _typer.SetText(text, 0.5f);
            var seen = Watch();
            Assert.Equal(["a", "ab"], seen.Select(s => s.Text));
            After(pause, seen[1].At);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Theory]
    [InlineData("ab<colo")]
    [InlineData("ab<color=#FF00")]
    [InlineData("ab<size=1")]
    [InlineData("ab[1234")]
    [InlineData("ab</")]
    public void A_tag_cut_off_by_the_end_is_typed_as_plain_characters(string text)
    {
        // At 0.01 per character even the longest case ends well inside Watch's two seconds.
        _typer.SetText(text, 0.01f);
        Watch();
        Assert.Equal(text, _label.Value);
        Assert.Empty(Log.Entries);
    }

    // A wait ends in the first frame at or after its time; the seconds are floats, so allow that frame and the next.
    private static void After(double expected, double actual) => Assert.InRange(actual, expected - 1e-9, expected + 2 * Tick + 1e-9);

    /// <summary>
    /// Names are appended in the order of the calls, so a repeated or misplaced completion shows in
    /// the list.
    /// </summary>
    private TypeTextComponent.OnComplete Done(string name) => () => _completed.Add(name);

    [Fact]
    public void Completion_runs_once_whether_the_text_ends_or_is_skipped()
    {
        TypeTextComponentUtility.TypeText(_label, "abc", 0.05f, Done("ended"));
        Watch();
        Assert.Equal(["ended"], _completed);

        TypeTextComponentUtility.TypeText(_label, "a[speed=0.1]bcdef", 0.05f, Done("skipped"));
        // Long enough to pass the first pause of 0.05, so the skip lands in the middle of typing.
        Host.Step(0.06);
        Assert.True(TypeTextComponentUtility.IsSkippable(_label));
        TypeTextComponentUtility.SkipTypeText(_label);
        Assert.Equal("abcdef", _label.Value);
        Assert.False(TypeTextComponentUtility.IsSkippable(_label));
        // One more second: a run that survived the skip would change the label or complete again
        // here.
        Host.Run(100, Tick);
        TypeTextComponentUtility.SkipTypeText(_label); // nothing runs: no second completion
        Assert.Equal(["ended", "skipped"], _completed);
        Assert.Equal("abcdef", _label.Value);
    }

    [Fact]
    public void A_new_text_replaces_the_running_one_whose_callback_never_runs()
    {
        TypeTextComponentUtility.TypeText(_label, "first text", 0.05f, Done("first"));
        Host.Step(0.06);
        TypeTextComponentUtility.TypeText(_label, "second", 0.05f, Done("second"));
        Watch();
        // "first text" has nine pauses of 0.05, so it would have ended within this second had it
        // still been running.
        Host.Run(100, Tick);
        Assert.Equal(["second"], _completed);
        Assert.Equal("second", _label.Value);
    }

    [Fact]
    public void A_text_with_nothing_to_type_completes_with_its_own_callback()
    {
        TypeTextComponentUtility.TypeText(_label, "abc", 0.05f, Done("previous"));
        Watch();
        // No step follows these calls, so both completions must happen inside TypeText itself, and
        // the earlier callback must not run again.
        TypeTextComponentUtility.TypeText(_label, "", 0.05f, Done("empty"));
        TypeTextComponentUtility.TypeText(_label, "[speed=0.1]<b></b>", 0.05f, Done("only markup"));
        Assert.Equal(["previous", "empty", "only markup"], _completed);
        Assert.False(_typer.IsSkippable());
    }

    [Fact]
    public void The_utility_adds_a_typewriter_to_a_label_without_one()
    {
        var other = MakeText("", 200);
        // The callback may be null, and the first character shows before the clock moves.
        TypeTextComponentUtility.TypeText(other, "hi", 0.05f, null);
        Assert.NotNull(other.Node.GetComponent<TypeTextComponent>());
        Assert.Equal("h", other.Value);
    }
}
