using Solfa.Engine;
using Solfa.Engine.UI;

namespace Solfa.Game.Game2;

/// <summary>
/// The figure templates "redonda" … "silencio_negra": the figure's picture at the bar's size,
/// which never takes the pointer, and its pulse count in a <see cref="Pulses"/> component.
/// </summary>
public static class Game2Templates
{
    /// <summary>Figures are drawn one and a half times their design size, so a child reads them from afar.</summary>
    public const float Scale = 1.5f;

    public static float WidthOf(Figure f) => f.Width * Scale;

    public const float Height = Figures.PictureHeight * Scale;

    public static void Register(Resources resources)
    {
        foreach (var figure in Figures.All)
            resources.RegisterTemplate(figure.Name, () => Build(figure));
    }

    static Entity Build(Figure f) =>
        new Entity(f.Name)
            .With(new UiRect(0, 0, WidthOf(f), Height))
            .With(new Image { PicturePath = f.PicturePath, RaycastTarget = false })
            .With(new Pulses { pulse = f.Pulses });
}
