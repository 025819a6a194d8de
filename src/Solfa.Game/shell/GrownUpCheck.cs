using System.Globalization;
using Solfa.Engine;
using Solfa.Engine.UI;

namespace Solfa.Game.Shell;

/// <summary>
/// A check that a grown-up is at the controls, before something a child should not do alone: first press
/// and hold a bar for two seconds (the pointer, or Enter), then answer a sum written in words ("seven plus
/// five") with its number. A wrong answer brings a new sum. <see cref="OnPassed"/> fires once the answer is
/// right; <see cref="Restart"/> begins again (each time the check is shown).
/// </summary>
public sealed class GrownUpCheck : Component
{
    public const float HoldSeconds = 2f;

    static readonly string[] EnglishNumbers = ["zero", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine"];
    static readonly string[] SpanishNumbers = ["cero", "uno", "dos", "tres", "cuatro", "cinco", "seis", "siete", "ocho", "nueve"];

    // Set by the layout (Build).
    public Entity? holdStage;
    public Button? hold;
    public UiRect? fill;
    public float fillWidth;
    public Entity? sumStage;
    public Text? question;
    public InputField? answer;
    public Text? message;

    /// <summary>Seconds the bar has been held without letting go.</summary>
    public float held;

    /// <summary>The two numbers of the sum on show.</summary>
    public int first, second;

    /// <summary>Fires when the sum was answered right.</summary>
    public UiEvent OnPassed { get; } = new();

    public bool Holding => holdStage?.ActiveSelf == true;

    protected override void OnStart() => Restart();

    /// <summary>Back to the hold bar, empty.</summary>
    public void Restart()
    {
        held = 0;
        if (fill != null) fill.Width = 0;
        holdStage?.SetActive(true);
        sumStage?.SetActive(false);
        if (message != null) message.Value = "";
        if (answer != null) answer.Text = "";
    }

    protected override void OnFrame()
    {
        if (!Holding || hold == null) return;
        var pressed = hold.IsPressed || Input.IsDown(Key.Enter);
        held = pressed ? held + Time.RealDelta : 0;
        if (fill != null) fill.Width = fillWidth * Math.Min(held / HoldSeconds, 1f);
        if (held >= HoldSeconds) ShowSum();
    }

    void ShowSum()
    {
        holdStage?.SetActive(false);
        sumStage?.SetActive(true);
        NewSum();
        Runtime.Events.Focus(answer);
    }

    void NewSum()
    {
        first = Random.Range(2, 10);
        second = Random.Range(2, 10);
        if (question != null)
        {
            question.Value = Runtime.Localization.Current == Languages.Spanish
                ? $"¿Cuánto es {SpanishNumbers[first]} más {SpanishNumbers[second]}?"
                : $"What is {EnglishNumbers[first]} plus {EnglishNumbers[second]}?";
        }
        if (answer != null) answer.Text = "";
    }

    /// <summary>Bound to the OK button and to Enter in the answer field.</summary>
    public void submitAnswer()
    {
        if (Holding) return;
        var typed = answer?.Text.Trim() ?? "";
        if (int.TryParse(typed, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value == first + second)
        {
            Restart();
            OnPassed.Invoke(Runtime.Log);
            return;
        }
        if (message != null)
            message.Value = Runtime.Localization.Current == Languages.Spanish ? "No es esa. Prueba con esta." : "Not quite. Try this one.";
        NewSum();
        Runtime.Events.Focus(answer);
    }

    /// <summary>
    /// The check's layout, <paramref name="width"/> wide and 200 high: the hold bar, and in its place once it
    /// is held the sum, the answer field, OK and a line for "not quite".
    /// </summary>
    public static Entity Build(string name, float x, float y, float width, Action<UiEvent> passed)
    {
        var check = new GrownUpCheck { fillWidth = width };
        passed(check.OnPassed);

        var bar = Ui.Button("Hold", 0, 0, width, 88, "Grown-ups: press and hold", "Adultos: mantened pulsado", color: Palette.Grape, size: 28);
        var fill = Ui.Panel("Fill", 0, 80, 0, 8, Palette.Sun, 4);
        fill.Get<Image>()!.RaycastTarget = false;
        bar.Kids(fill);
        var holdStage = Ui.Group("HoldStage", 0, 0, width, 200).Kids(
            bar,
            Ui.Label("Why", 0, 100, width, 40, "Two seconds, then a sum.", "Dos segundos y una suma.", 22, color: Palette.Muted));

        var answer = Ui.Input("Answer", width / 2 - 170, 64, 160, 60, "Number", "Número");
        var sumStage = Ui.Group("SumStage", 0, 0, width, 200).Hidden().Kids(
            Ui.Text("Question", 0, 0, width, 52, "", 30, style: FontStyle.Bold),
            answer,
            Ui.Button("Ok", width / 2 + 10, 64, 160, 60, "OK", "Vale", b => b.Bind(check, c => c.submitAnswer()), Palette.Teal, 30),
            Ui.Text("Message", 0, 136, width, 40, "", 24, color: Palette.Coral));
        Ui.Form(e => e.Bind(check, c => c.submitAnswer()), answer);

        check.hold = bar.Get<Button>();
        check.fill = fill.Get<UiRect>();
        check.holdStage = holdStage;
        check.sumStage = sumStage;
        check.question = sumStage.Child("Question")!.Get<Text>();
        check.answer = answer.Get<InputField>();
        check.message = sumStage.Child("Message")!.Get<Text>();
        return Ui.Group(name, x, y, width, 200).With(check).Kids(holdStage, sumStage);
    }
}
