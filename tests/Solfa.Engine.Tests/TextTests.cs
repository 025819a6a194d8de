using Solfa.Engine.UI;

namespace Solfa.Engine.Tests;

/// <summary>Fitting texts in their rectangles, what the fonts can draw, and what an input field takes.</summary>
public class TextTests
{
    // Ten design pixels a unit of text: easy to reason about, like a monospaced font.
    static float Measure(string s) => s.Length * 10f;

    static List<string> Fit(string value, float width, int maxLines, bool wrap = true, TextOverflow overflow = TextOverflow.Ellipsis)
    {
        var lines = new List<string>();
        TextFit.Lines(value, width, maxLines, wrap, overflow, Measure, lines);
        return lines;
    }

    [Theory]
    // Fits: unchanged.
    [InlineData("Ana", 100, 1, true, "Ana")]
    // One line too wide, not wrapped (a nick column): cut with an ellipsis.
    [InlineData("WWWWWWWWWWWWWWWW", 100, 1, false, "WWWWWWWWW…")]
    // Wrapped at spaces until the rectangle is full; the last line kept says there is more.
    [InlineData("one two three four five", 100, 2, true, "one two|three fou…")]
    // A single word wider than the line is cut even when wrapping.
    [InlineData("Supercalifragilistic", 100, 3, true, "Supercali…")]
    // The empty line after the last "\n" of a column is not a lost line.
    [InlineData("90\n80\n", 100, 2, false, "90|80")]
    [InlineData("90\n80\n70\n", 100, 2, false, "90|80…")]
    public void A_text_keeps_to_its_rectangle_and_an_ellipsis_says_what_was_cut(string value, float width, int maxLines, bool wrap, string expected)
    {
        var lines = Fit(value, width, maxLines, wrap);
        Assert.Equal(expected.Split('|'), lines);
        Assert.All(lines, l => Assert.True(Measure(l) <= width, $"\"{l}\" is wider than {width}"));
    }

    [Fact]
    public void A_field_being_typed_in_keeps_the_end_in_view()
    {
        Assert.Equal(["…6789abcdef"], Fit("0123456789abcdef", 110, 1, wrap: false, TextOverflow.EllipsisStart));
    }

    [Fact]
    public void Two_unit_letters_are_never_cut_in_half()
    {
        // "😀" is two UTF-16 units; an odd cut must step back before it.
        var cut = TextFit.Shorten("ab😀😀😀", 40, TextOverflow.Ellipsis, Measure);
        Assert.True(cut.Length > 0 && !char.IsHighSurrogate(cut[^2]), cut);
        Assert.EndsWith("…", cut, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(40, 28, 1)]
    [InlineData(92, 29, 3)]
    [InlineData(80, 29, 2)]
    [InlineData(456, 36, 11)]
    [InlineData(10, 28, 1)]
    public void A_rectangle_holds_whole_lines_and_always_one(float height, float size, int lines) =>
        Assert.Equal(lines, TextFit.MaxLines(height, size));

    static string Assets()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Solfa.slnx"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "assets");
    }

    [Theory]
    [InlineData("a", 0)]
    [InlineData("ñ", 0)]
    [InlineData("¿", 0)]
    [InlineData("ა", 1)]
    [InlineData("Ա", 1)]
    [InlineData("中", -1)]
    public void Letters_come_from_the_main_font_then_the_fallback(string letter, int font)
    {
        var fonts = FontCoverage.Load(Assets());
        Assert.Equal(font, fonts.FontFor(char.ConvertToUtf32(letter, 0)));
        Assert.Equal(font >= 0, fonts.CanDraw(letter));
    }

    [Theory]
    [InlineData("😀")]
    [InlineData("👍🏽")]
    [InlineData("❤️")]
    [InlineData("☺")]
    // Drawn left to right, a right-to-left name would show back to front.
    [InlineData("שלום")]
    [InlineData("سلام")]
    public void Emoji_and_right_to_left_letters_cannot_be_typed_whatever_a_font_holds(string text) =>
        Assert.False(FontCoverage.Load(Assets()).CanDraw(text));

    [Fact]
    public void Without_font_files_plain_latin_letters_are_still_drawable()
    {
        var fonts = FontCoverage.Load(Path.Combine(Path.GetTempPath(), "solfa-no-assets"));
        Assert.True(fonts.CanDraw("Begoña 7"));
        Assert.False(fonts.CanDraw("Жора"));
    }

    [Fact]
    public void A_field_leaves_out_what_it_does_not_accept_whole_and_says_so()
    {
        var refused = 0;
        using var host = Hosts.With(s => s.Add(new Entity("Canvas").With(new Canvas()).Kids(
            new Entity("nick").With(new UiRect(0, 0, 300, 50)).With(new InputField { Accepts = c => c < 0x1F000 }))));
        var field = host.Get<InputField>("Canvas/nick");
        field.OnRefused.Add(() => refused++);
        host.Runtime.Input.Clipboard = () => "Li\nne😀";

        host.Tap("Canvas/nick");
        host.Type("A😀b");
        Assert.Equal("Ab", field.Text);
        Assert.Equal(1, refused);
        host.PressKey(Key.V, control: true);
        Assert.Equal("AbLine", field.Text);
        Assert.Equal(2, refused);
        host.Type("c");
        Assert.Equal(2, refused);
    }

    [Fact]
    public void Typing_at_the_limit_never_keeps_half_a_letter()
    {
        using var host = Hosts.With(s => s.Add(new Entity("Canvas").With(new Canvas()).Kids(
            new Entity("nick").With(new UiRect(0, 0, 300, 50)).With(new InputField { CharacterLimit = 4 }))));
        host.Tap("Canvas/nick");
        host.Type("abc𝄞");
        Assert.Equal("abc", host.Get<InputField>("Canvas/nick").Text);
    }

    [Fact]
    public void What_lies_on_a_control_that_cannot_be_pressed_is_drawn_disabled()
    {
        using var host = Hosts.With(s => s.Add(new Entity("Canvas").With(new Canvas()).Kids(
            new Entity("off").With(new UiRect(0, 0, 100, 50)).With(new Button { Interactable = false }).Kids(
                new Entity("label").With(new UiRect(0, 0, 100, 50)).With(new Text("Go"))),
            new Entity("on").With(new UiRect(0, 60, 100, 50)).With(new Button()).Kids(
                new Entity("label").With(new UiRect(0, 0, 100, 50)).With(new Text("Go"))))));
        var nodes = host.Runtime.UiNodes();
        bool Disabled(string path) => nodes.Single(n => n.Entity == host[path]).Disabled;
        Assert.True(Disabled("Canvas/off"));
        Assert.True(Disabled("Canvas/off/label"));
        Assert.False(Disabled("Canvas/on"));
        Assert.False(Disabled("Canvas/on/label"));
    }

    [Fact]
    public void Changing_the_words_of_a_localised_text_keeps_each_language_size()
    {
        using var host = Hosts.With(s => s.Add(new Entity("Canvas").With(new Canvas()).Kids(
            new Entity("level").With(new UiRect(0, 0, 100, 40)).With(new Text("x", 30)).With(new LocalizedText("Easy", "Fácil", null, 24)))));
        host.Runtime.Localization.SetLanguage(Language.Spanish);
        host.Get<LocalizedText>("Canvas/level").Set("Hard", "Difícil");
        Assert.Equal("Difícil", host.TextOf("Canvas/level"));
        Assert.Equal(24, host.Get<Text>("Canvas/level").Size);
        host.Runtime.Localization.SetLanguage(Language.English);
        Assert.Equal("Hard", host.TextOf("Canvas/level"));
    }
}
