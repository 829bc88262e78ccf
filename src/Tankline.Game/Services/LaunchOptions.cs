namespace Tankline.Game.Services;

/// <summary>How the game was started from the command line; the scenes read it (first scene, level, autopilot).</summary>
public sealed record LaunchOptions
{
    /// <summary>Scene to start in instead of the first scene; null for the normal start.</summary>
    public string Scene { get; init; }
    /// <summary>Level index of mode 0 to start "Gameplay" at (truck 0, paint 0); null for the normal start.</summary>
    public int? Level { get; init; }
    /// <summary>Start "Gameplay" in Free Drive (truck 0, paint 0) instead of a career level.</summary>
    public bool FreeDrive { get; init; }
    /// <summary>The autopilot plays the level.</summary>
    public bool Autoplay { get; init; }
    /// <summary>Folder for saved progress, log and screenshots instead of the user's data folder.</summary>
    public string DataDir { get; init; }
    /// <summary>Quit after this many frames; null runs until the player quits.</summary>
    public int? Frames { get; init; }
    /// <summary>Each frame advances game time by exactly 1/60 s, so runs repeat themselves.</summary>
    public bool FixedFrameTime { get; init; }
    /// <summary>No window and no sound; the same loop as fast as it goes.</summary>
    public bool Headless { get; init; }
    /// <summary>PNG file the last frame is written to before quitting.</summary>
    public string Screenshot { get; init; }
    /// <summary>No vsync and no frame cap (benchmarks).</summary>
    public bool Uncapped { get; init; }
    /// <summary>Graphics preset for this run instead of the player's setting; null keeps the setting.</summary>
    public GraphicsQuality? Quality { get; init; }
    /// <summary>File the game writes a JSON line about its state to every 0.25 s of game time; null writes none.</summary>
    public string Trace { get; init; }
    /// <summary>File the run's frame figures are written to when it ends (benchmarks); null for none.</summary>
    public string Stats { get; init; }

    /// <summary>Set once the run's first gameplay scene took up <see cref="Level"/> or <see cref="FreeDrive"/>.</summary>
    internal bool SelectionApplied { get; set; }

    /// <summary>Exit code this run's game code asks for (the autopilot's verdict); 0 when unset.</summary>
    public int? ExitCode { get; set; }
}
