namespace Solfa.Engine;

/// <summary>
/// Something the window draws (a sprite, an interface image) whose material colour is multiplied
/// with what it draws; lowering its alpha fades it out.
/// </summary>
public interface IMaterial
{
    Color MaterialColor { get; set; }
}
