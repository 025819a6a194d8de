/*
 * Checks how texts are cut and wrapped to a rectangle, which letters the fonts can draw, and how
 * input fields, disabled controls and localised texts behave. The fitting tests replace real font
 * measurement with a fixed width per character, so expected cuts can be counted by hand. The font
 * tests load coverage from the shipped assets, from a tiny font built byte by byte, or from
 * nothing at all. The remaining tests lay out a canvas in a headless host and drive it with taps,
 * typing and pasting.
 */
using Solfa.Engine.UI;

namespace Solfa.Engine.Tests;

/// <summary>Fitting texts in their rectangles, what the fonts can draw, and what an input field takes.</summary>
public class TextTests
{
    // Ten design pixels a unit of text: easy to reason about, like a monospaced font.
    static float Measure(string s) => s.Length * 10f;

    /// <summary>
    /// TextFit.Lines fills a list handed to it; this wraps it to return one. With Measure, a width
    /// of 100 holds ten characters.
    /// </summary>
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
        // A "|" in the expected text separates lines. The ellipsis counts towards the width: nine
        // letters and "…" make ten characters, exactly 100.
        Assert.Equal(expected.Split('|'), lines);
        Assert.All(lines, l => Assert.True(Measure(l) <= width, $"\"{l}\" is wider than {width}"));
    }

    [Fact]
    public void A_field_being_typed_in_keeps_the_end_in_view()
    {
        // 110 holds eleven characters: the ellipsis and the last ten of the sixteen.
        Assert.Equal(["…6789abcdef"], Fit("0123456789abcdef", 110, 1, wrap: false, TextOverflow.EllipsisStart));
    }

    [Fact]
    public void Two_unit_letters_are_never_cut_in_half()
    {
        // "😀" is two UTF-16 units; an odd cut must step back before it.
        var cut = TextFit.Shorten("ab😀😀😀", 40, TextOverflow.Ellipsis, Measure);
        // Width 40 holds four units, three beside the ellipsis. Those would be "ab" and the first
        // half of an emoji, so the cut must move back; cut[^2] is the unit just before the
        // ellipsis.
        Assert.True(cut.Length > 0 && !char.IsHighSurrogate(cut[^2]), cut);
        Assert.EndsWith("…", cut, StringComparison.Ordinal);
    }

    /// <summary>
    /// A line takes more than its font size: 456 / 36 is 12.7, yet 11 lines are expected. A height
    /// of 10 is too low for size 28 and still gives one line.
    /// </summary>
    [Theory]
    [InlineData(40, 28, 1)]
    [InlineData(92, 29, 3)]
    [InlineData(80, 29, 2)]
    [InlineData(456, 36, 11)]
    [InlineData(10, 28, 1)]
    public void A_rectangle_holds_whole_lines_and_always_one(float height, float size, int lines) =>
        Assert.Equal(lines, TextFit.MaxLines(height, size));

    // The interface fonts the game ships, main font first.
    const string MainFont = "Fonts/Andika-Regular.ttf";
    const string FallbackFont = "Fonts/DejaVuSans.ttf";

    /// <summary>
    /// The order of this list gives the numbers FontFor returns: 0 for the main font, 1 for the
    /// fallback, -1 when neither has the letter. Tests below pass folders where one or both files
    /// are missing, so that must not throw.
    /// </summary>
    static FontCoverage Coverage(string root) => FontCoverage.LoadFiles([Path.Combine(root, MainFont), Path.Combine(root, FallbackFont)]);

    static string Assets()
    {
        // Climbs from the test binaries to the folder holding the solution file. If no parent has
        // it, dir ends as null and the next use throws.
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
        var fonts = Coverage(Assets());
        // FontFor takes a whole code point, not a char, so the letter is converted first.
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
        Assert.False(Coverage(Assets()).CanDraw(text));

    /// <summary>
    /// The values sit on both sides of each edge, so a bound that is off by one fails. Both ends
    /// belong to the ranges: 0590 to 08FF, FB1D to FDFF and FE70 to FEFF.
    /// </summary>
    [Theory]
    [InlineData(0x058F, false)]
    [InlineData(0x0590, true)]
    [InlineData(0x08FF, true)]
    [InlineData(0x0900, false)]
    [InlineData(0xFB1C, false)]
    [InlineData(0xFB1D, true)]
    [InlineData(0xFDFF, true)]
    [InlineData(0xFE00, false)]
    [InlineData(0xFE70, true)]
    [InlineData(0xFEFF, true)]
    [InlineData(0xFF00, false)]
    public void Right_to_left_letters_are_told_to_the_edge_of_their_blocks(int codePoint, bool rightToLeft) =>
        Assert.Equal(rightToLeft, FontCoverage.IsRightToLeft(codePoint));

    /// <summary>
    /// Emoji start at 1F000 and also fill 2600 to 27BF, apart from the symbols listed last. The
    /// joiner 200D and the variation selectors FE0E and FE0F count too, though they draw nothing
    /// themselves.
    /// </summary>
    [Theory]
    [InlineData(0x1EFFF, false)]
    [InlineData(0x1F000, true)]
    [InlineData(0x200D, true)]
    [InlineData(0xFE0F, true)]
    [InlineData(0xFE0E, true)]
    [InlineData(0x25FF, false)]
    [InlineData(0x2600, true)]
    [InlineData(0x27BF, true)]
    [InlineData(0x27C0, false)]
    // The symbols the screens use are kept.
    [InlineData(0x2605, false)]
    [InlineData(0x2713, false)]
    [InlineData(0x2717, false)]
    [InlineData(0x266A, false)]
    [InlineData(0x266B, false)]
    [InlineData(0x266D, false)]
    [InlineData(0x266F, false)]
    public void Emoji_are_told_apart_from_the_symbols_the_screens_use(int codePoint, bool emoji) =>
        Assert.Equal(emoji, FontCoverage.IsEmoji(codePoint));

    /// <summary>A font file holding only a basic-plane character map (format 4): A–C by delta, a by the glyph array, b mapped to no glyph.</summary>
    static byte[] Format4Font()
    {
        // Font files store numbers with the high byte first, which U16 and U32 keep to.
        var f = new List<byte>();
        void U16(int v) { f.Add((byte)(v >> 8)); f.Add((byte)v); }
        void U32(int v) { U16(v >> 16); U16(v & 0xFFFF); }
        U32(0x00010000); U16(1); U16(16); U16(0); U16(0);
        // The table starts at byte 28: 12 bytes of header and this 16-byte record. Adding a table
        // would move it.
        f.AddRange("cmap"u8.ToArray()); U32(0); U32(28); U32(0);
        U16(0); U16(1); U16(3); U16(1); U32(12);
        // The 6 is twice the segment count: A–C, a–b, and the closing FFFF segment the format
        // requires.
        U16(4); U16(0); U16(0); U16(6); U16(4); U16(1); U16(2);
        // End codes come before start codes, with a padding word of 0 between the two lists.
        U16(0x43); U16(0x62); U16(0xFFFF);
        U16(0);
        U16(0x41); U16(0x61); U16(0xFFFF);
        // Glyph is code plus delta, modulo 65536: A is 0x41 - 0x40 = 1 and C is 3. In the closing
        // segment FFFF + 1 wraps to 0, which means no glyph.
        U16(-0x40 & 0xFFFF); U16(0); U16(1);
        // The 4 counts bytes from its own position: past itself and the next word, to the first
        // entry of the glyph array. So a gets glyph 5 and b the 0 after it.
        U16(0); U16(4); U16(0);
        U16(5); U16(0);
        return [.. f];
    }

    [Fact]
    public void A_basic_plane_character_map_is_read_by_delta_and_by_glyph_array()
    {
        var root = Directory.CreateTempSubdirectory("solfa-cmap").FullName;
        Directory.CreateDirectory(Path.Combine(root, "Fonts"));
        File.WriteAllBytes(Path.Combine(root, MainFont), Format4Font());
        var fonts = Coverage(root);
        Assert.True(fonts.CanDraw("ABCa"));
        Assert.Equal(-1, fonts.FontFor('b'));
        // D lies in the gap between segments: the first end code not below it is b's, but that
        // segment starts at a.
        Assert.Equal(-1, fonts.FontFor('D'));
        Assert.Equal(-1, fonts.FontFor(0xFFFF));
    }

    [Fact]
    public void An_unreadable_font_file_covers_nothing_and_the_built_in_letters_stand_in()
    {
        var root = Directory.CreateTempSubdirectory("solfa-cmap").FullName;
        Directory.CreateDirectory(Path.Combine(root, "Fonts"));
        // Six bytes end inside the 12-byte font header, so the reader runs out of data before any
        // table.
        File.WriteAllBytes(Path.Combine(root, MainFont), [0, 1, 0, 0, 0, 0]);
        var fonts = Coverage(root);
        Assert.True(fonts.CanDraw("Begoña"));
        Assert.False(fonts.CanDraw("Жора"));
    }

    [Fact]
    public void Without_font_files_plain_latin_letters_are_still_drawable()
    {
        var fonts = Coverage(Path.Combine(Path.GetTempPath(), "solfa-no-assets"));
        Assert.True(fonts.CanDraw("Begoña 7"));
        Assert.False(fonts.CanDraw("Жора"));
        // A game that names no fonts gets the same.
        var none = FontCoverage.LoadFiles([]);
        Assert.True(none.CanDraw("Begoña 7"));
        Assert.False(none.CanDraw("Жора"));
    }

    [Fact]
    public void A_field_leaves_out_what_it_does_not_accept_whole_and_says_so()
    {
        var refused = 0;
        // Accepts is asked about code points: 😀 is 1F600, above the limit, and is judged as one
        // letter instead of two halves.
        using var host = Hosts.With(s => s.Add(new Entity("Canvas").With(new Canvas()).Kids(
            new Entity("nick").With(new UiRect(0, 0, 300, 50)).With(new InputField { Accepts = c => c < 0x1F000 }))));
        var field = host.Get<InputField>("Canvas/nick");
        field.OnRefused.Add(() => refused++);
        host.Runtime.Input.Clipboard = () => "Li\nne😀";

        host.Tap("Canvas/nick");
        host.Type("A😀b");
        Assert.Equal("Ab", field.Text);
        // The event comes once for each typing or paste, not for each letter: the paste below
        // loses both a line break and an emoji, yet adds just one.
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
        // 𝄞 takes two UTF-16 units and the limit counts units: after "abc" one is left, so the
        // letter is dropped whole.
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
        // Single throws unless exactly one node belongs to the entity, so a label that is not
        // drawn fails the test too.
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
            new Entity("level").With(new UiRect(0, 0, 100, 40)).With(new Text("x", 30)).With(Words.Of("Easy", "Fácil", 24)))));
        host.Runtime.Localization.SetLanguage(Words.Spanish);
        var level = host.Get<LocalizedText>("Canvas/level");
        // Spanish is showing at this point, so this changes stored words that are not on screen;
        // they appear after the switch back at the end.
        level.Set(Words.English, "Hard");
        level.Set(Words.Spanish, "Difícil");
        Assert.Equal("Difícil", host.TextOf("Canvas/level"));
        Assert.Equal(24, host.Get<Text>("Canvas/level").Size);
        host.Runtime.Localization.SetLanguage(Words.English);
        Assert.Equal("Hard", host.TextOf("Canvas/level"));
    }
}
