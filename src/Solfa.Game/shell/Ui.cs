using Solfa.Engine;
using Solfa.Engine.UI;

namespace Solfa.Game.Shell;

/// <summary>
/// The building blocks of every screen layout: canvases, panels, labels in English and Spanish,
/// buttons, toggles, a dropdown and input fields, all in design pixels (1280×720, top-left
/// origin). Controls are at least 48 pixels high so that a child's finger finds them.
/// </summary>
public static class Ui
{
    public const float MinTarget = 48;

    /// <summary>The grey skin every control of the kit wears while it cannot be pressed; its text and icon fade.</summary>
    public const string DisabledPicture = "Pictures/ui/button_disabled";
    public static readonly (int, int, int, int) DisabledBorders = (40, 40, 40, 48);

    /// <summary>A control's background: its colour, rounded, and the disabled skin for when it cannot be pressed.</summary>
    static Image ControlImage(Color tint, float rounding) =>
        new() { Tint = tint, Rounding = rounding, DisabledPicturePath = DisabledPicture, DisabledBorders = DisabledBorders };

    public static Entity Canvas(string name, float z = 0, int order = 0) =>
        new Entity(name).At(0, 0, z).With(new Canvas { SortOrder = order }).With(new UiRect(0, 0, Screen.DesignWidth, Screen.DesignHeight));

    /// <summary>An empty rectangle that groups children.</summary>
    public static Entity Group(string name, float x, float y, float w, float h) =>
        new Entity(name).With(new UiRect(x, y, w, h));

    public static Entity Panel(string name, float x, float y, float w, float h, Color? color = null, float rounding = 24, string? picture = null) =>
        new Entity(name).With(new UiRect(x, y, w, h)).With(new Image { Tint = color ?? Palette.Paper, Rounding = rounding, PicturePath = picture, Sliced = picture != null });

    public static Entity Picture(string name, float x, float y, float w, float h, string path, bool raycast = false) =>
        new Entity(name).With(new UiRect(x, y, w, h)).With(new Image { PicturePath = path, PreserveAspect = true, RaycastTarget = raycast });

    /// <summary>A text in both languages; the current language picks the entry.</summary>
    public static Entity Label(string name, float x, float y, float w, float h, string english, string spanish,
        float size = 28, TextAlign align = TextAlign.Center, Color? color = null, FontStyle style = FontStyle.Regular, float? spanishSize = null) =>
        new Entity(name).With(new UiRect(x, y, w, h))
            .With(new Text(english, size, align) { Color = color ?? Palette.Ink, Style = style })
            .With(Languages.Words(english, spanish, size, spanishSize ?? size));

    /// <summary>A text that the game writes (scores, nicks): not localised.</summary>
    public static Entity Text(string name, float x, float y, float w, float h, string value,
        float size = 28, TextAlign align = TextAlign.Center, Color? color = null, FontStyle style = FontStyle.Regular) =>
        new Entity(name).With(new UiRect(x, y, w, h)).With(new Text(value, size, align) { Color = color ?? Palette.Ink, Style = style });

    /// <summary>A rounded button with a label; <paramref name="bind"/> binds its click.</summary>
    public static Entity Button(string name, float x, float y, float w, float h, string english, string spanish,
        Action<UiEvent>? bind = null, Color? color = null, float size = 28, Color? textColor = null)
    {
        var button = new Button();
        bind?.Invoke(button.OnClick);
        return new Entity(name).With(new UiRect(x, y, w, Math.Max(h, MinTarget)))
            .With(ControlImage(color ?? Palette.Coral, Math.Min(h, MinTarget) / 2))
            .With(button)
            .Kids(Label("Text", 0, 0, w, Math.Max(h, MinTarget), english, spanish, size, color: textColor ?? Color.White, style: FontStyle.Bold));
    }

    /// <summary>A round button with a symbol or a picture (help, back, repeat).</summary>
    public static Entity IconButton(string name, float x, float y, float size, string symbol, Action<UiEvent>? bind = null, Color? color = null, string? picture = null)
    {
        var button = new Button();
        bind?.Invoke(button.OnClick);
        size = Math.Max(size, MinTarget);
        var e = new Entity(name).With(new UiRect(x, y, size, size)).With(ControlImage(color ?? Palette.Teal, size / 2)).With(button);
        if (picture != null) e.Kids(Picture("Icon", size * 0.15f, size * 0.15f, size * 0.7f, size * 0.7f, picture));
        else e.Kids(Text("Text", 0, 0, size, size, symbol, size * 0.55f, color: Color.White, style: FontStyle.Bold));
        return e;
    }

    /// <summary>A toggle: a rounded box that lights up while on, with its label.</summary>
    public static Entity Toggle(string name, float x, float y, float w, float h, string english, string spanish,
        ToggleGroup? group = null, bool on = false, Action<UiEvent<bool>>? bind = null, Color? onColor = null, float size = 26)
    {
        h = Math.Max(h, MinTarget);
        var check = Panel("Checkmark", 0, 0, w, h, onColor ?? Palette.Sun, rounding: h / 2);
        return new Entity(name).With(new UiRect(x, y, w, h))
            .With(ControlImage(Color.White, h / 2))
            .With(ToggleWith(check, group, on, bind))
            .Kids(check, Label("Label", 0, 0, w, h, english, spanish, size, style: FontStyle.Bold));
    }

    public static Entity Dropdown(string name, float x, float y, float w, float h, IEnumerable<string> options, int selected,
        Action<UiEvent<Dropdown>>? bind = null)
    {
        h = Math.Max(h, MinTarget);
        var caption = Text("Label", 16, 0, w - 64, h, "", 28, TextAlign.Left);
        var dropdown = new Dropdown { Options = [.. options], Caption = caption.Get<Text>() };
        dropdown.SetWithoutNotify(selected);
        bind?.Invoke(dropdown.OnValueChanged);
        // The skin carries the chevron in its right border, so a child sees that the box opens.
        return new Entity(name).With(new UiRect(x, y, w, h))
            .With(new Image { PicturePath = "Pictures/ui/dropdown", Sliced = true, Borders = (40, 40, 112, 40), Tint = Color.White })
            .With(dropdown)
            .Kids(caption);
    }

    public static Entity Input(string name, float x, float y, float w, float h, string placeholderEnglish, string placeholderSpanish,
        InputKind kind = InputKind.Plain)
    {
        h = Math.Max(h, MinTarget);
        var shown = Text("Text", 16, 0, w - 32, h, "", 28, TextAlign.Left);
        shown.Get<Text>()!.Wrap = false;
        // While typing, the end of a long text stays in view, where the caret is.
        shown.Get<Text>()!.Overflow = TextOverflow.EllipsisStart;
        var placeholder = Label("Placeholder", 16, 0, w - 32, h, placeholderEnglish, placeholderSpanish, 26, TextAlign.Left, Palette.Muted);
        var field = new InputField { Kind = kind, Display = shown.Get<Text>(), Placeholder = placeholder.Get<Text>() };
        // Said above the field for a few seconds when a typed or pasted sign cannot be drawn.
        var note = Panel("Refused", 0, -46, w, 42, Palette.Coral, 14).Hidden().Kids(
            Label("Text", 10, 0, w - 20, 42, "That sign cannot be shown. Use letters and numbers.",
                "Ese signo no se puede mostrar. Usa letras y números.", 20, color: Color.White, style: FontStyle.Bold));
        note.Get<Image>()!.RaycastTarget = false;
        return new Entity(name).With(new UiRect(x, y, w, h))
            .With(new Image { Tint = Color.White, Rounding = 12 })
            .With(field)
            .With(new DrawableOnly { note = note })
            .Kids(placeholder, shown, note);
    }

    /// <summary>
    /// Makes input fields one form: Enter in any of them submits it through <paramref name="submit"/>.
    /// Tab goes on in layout order, to the form's button and beyond, so the keyboard reaches every control.
    /// </summary>
    public static void Form(Action<UiEvent> submit, params Entity[] fields)
    {
        for (var i = 0; i < fields.Length; i++) submit(fields[i].Require<InputField>().OnSubmit);
    }

    /// <summary>A toggle that shows <paramref name="checkmark"/> while on; the mark never takes the pointer from the toggle.</summary>
    static Toggle ToggleWith(Entity checkmark, ToggleGroup? group, bool on, Action<UiEvent<bool>>? bind)
    {
        checkmark.Get<Image>()!.RaycastTarget = false;
        var toggle = new Toggle { Group = group, Checkmark = checkmark };
        toggle.SetWithoutNotify(on);
        bind?.Invoke(toggle.OnValueChanged);
        return toggle;
    }

    /// <summary>A picture toggle (a flag, an icon): dimmed while off, bright with a sun ring while on.</summary>
    public static Entity IconToggle(string name, float x, float y, float size, string picture,
        ToggleGroup? group = null, bool on = false, Action<UiEvent<bool>>? bind = null)
    {
        size = Math.Max(size, MinTarget);
        var ring = Panel("Checkmark", -6, -6, size + 12, size + 12, Palette.Sun, rounding: (size + 12) / 2);
        return new Entity(name).With(new UiRect(x, y, size, size))
            .With(new Image { Tint = Color.Clear, Rounding = size / 2 })
            .With(ToggleWith(ring, group, on, bind))
            .Kids(ring, Picture("Icon", 0, 0, size, size, picture));
    }

    /// <summary>A card drawn with a nine-slice skin from the pictures (panels, popups); plain rounded when the picture is missing.</summary>
    public static Entity Card(string name, float x, float y, float w, float h, Picture skin, Color? fallback = null) =>
        new Entity(name).With(new UiRect(x, y, w, h))
            .With(skin.IsEmpty
                ? new Image { Tint = fallback ?? Palette.Paper, Rounding = 28 }
                : new Image { Picture = skin, Sliced = true });

    /// <summary>A full-screen dimmer that takes every tap, so only what lies on it can be pressed.</summary>
    public static Entity Shade(string name) =>
        new Entity(name).With(new UiRect(0, 0, Screen.DesignWidth, Screen.DesignHeight)).With(new Image { Tint = Palette.Shade });

    /// <summary>A full-screen picture that never takes the pointer (backgrounds).</summary>
    public static Entity Backdrop(string name, string picture) =>
        new Entity(name).With(new UiRect(0, 0, Screen.DesignWidth, Screen.DesignHeight)).With(new Image { PicturePath = picture, RaycastTarget = false });
}
