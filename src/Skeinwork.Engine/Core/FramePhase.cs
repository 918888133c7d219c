namespace Skeinwork.Engine.Core;

/// <summary>The parts of a frame the readout splits its cost into.</summary>
public enum FramePhase
{
    /// <summary>Script calls: every call the host makes into the script state, wherever in the frame.</summary>
    Script,

    /// <summary>The widgets' own work: input dispatch, layout and their per-frame hooks (minus the scripts they call).</summary>
    Ui,

    /// <summary>The draw phase: the scene and the widgets drawn into the window.</summary>
    Drawing,

    /// <summary>The physics simulations of the fixed steps.</summary>
    Physics,
}
