using Solfa.Engine;

namespace Solfa.Game.Accounts;

/// <summary>The two error panels of the Login screen: one over each form.</summary>
public sealed class RegLogErrorPanel : Component
{
    /// <summary>The registration error panel.</summary>
    public Entity? regPanel;

    /// <summary>The sign-in error panel.</summary>
    public Entity? logPanel;

    public void showRegErrorPanel() => regPanel?.SetActive(true);

    public void closeRegErrorPanel() => regPanel?.SetActive(false);

    public void showLogErrorPanel() => logPanel?.SetActive(true);

    public void closeLogErrorPanel() => logPanel?.SetActive(false);
}
