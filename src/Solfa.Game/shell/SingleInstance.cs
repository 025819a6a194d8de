using Solfa.Engine;

namespace Solfa.Game.Shell;

/// <summary>
/// The rule shared by the manager object and the ad object: the first component of its kind
/// survives screen changes; a later copy, brought by a revisited screen, destroys its own object.
/// </summary>
public static class SingleInstance
{
    /// <summary>Returns true when <paramref name="self"/> is (or becomes) the one instance.</summary>
    public static bool Claim<T>(ref T? instance, T self) where T : Component
    {
        if (instance == null || instance.Entity == null || instance.Entity.IsDestroyed)
            instance = self;
        else if (!ReferenceEquals(instance, self))
        {
            self.Runtime.Destroy(self.Entity);
            return false;
        }
        self.Runtime.KeepAcrossScreens(self.Entity);
        return true;
    }
}
