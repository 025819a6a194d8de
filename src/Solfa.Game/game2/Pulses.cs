using Solfa.Engine;

namespace Solfa.Game.Game2;

/// <summary>The pulses a figure counts in a bar; each template sets its own.</summary>
public sealed class Pulses : Component
{
    public int pulse = 4;

    public int getPulse() => pulse;
}

/// <summary>The bar panel "panelNotes": the figures of the bar are its children, and their pulses add up.</summary>
public sealed class panelNotes : Component
{
    int pulses;

    /// <summary>The sum of the pulses of the panel's figures (those not already going).</summary>
    public int getPanelPulses()
    {
        pulses = 0;
        var kids = Entity.Children;
        for (var i = 0; i < kids.Count; i++)
        {
            if (kids[i].IsDestroyPending) continue;
            if (kids[i].Get<Pulses>() is { } p) pulses += p.getPulse();
        }
        return pulses;
    }
}
