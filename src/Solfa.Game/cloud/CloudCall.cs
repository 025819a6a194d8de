using Solfa.Engine;

namespace Solfa.Game.Cloud;

/// <summary>The round screens' calls into their cloud component: a failure never stops the game, it is logged and play goes on.</summary>
public static class CloudCall
{
    public static void Guarded(Runtime runtime, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            runtime.Log.Info("error updating cloud");
            runtime.Log.Info(e.Message);
        }
    }
}
