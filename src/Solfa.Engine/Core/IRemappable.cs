namespace Solfa.Engine;

/// <summary>A value held by a component that must be copied, with its links remapped, when the component is copied.</summary>
public interface IRemappable
{
    object CopyWith(Func<object?, object?> remap);
}
