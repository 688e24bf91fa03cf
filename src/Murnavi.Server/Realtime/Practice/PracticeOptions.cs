namespace Murnavi.Server.Realtime.Practice;

/// <summary>
/// The practice opponent: a player the server puts into a public room where one player has waited
/// alone for a while. It plays the master's questions like a person, with delays and mistakes, and
/// is never granted anything nor listed on a leaderboard (it has no account).
/// </summary>
public sealed class PracticeOptions
{
    /// <summary>Off unless a deployment turns it on (the desktop's embedded server does).</summary>
    public bool Enabled { get; set; }

    /// <summary>Seconds a lone player waits in a public room before the opponent joins.</summary>
    public double WaitSeconds { get; set; } = 20;

    /// <summary>The game's round lengths, as the clients play them.</summary>
    public int RoundSeconds { get; set; } = 60;

    public int WaitBetweenRounds { get; set; } = 5;

    /// <summary>Seconds between two of its tries, drawn evenly from this range.</summary>
    public double MinThinkSeconds { get; set; } = 3;

    public double MaxThinkSeconds { get; set; } = 11;

    /// <summary>Chance that a try is a wrong answer.</summary>
    public double MistakeChance { get; set; } = 0.3;

    /// <summary>At most this many answers found in one round (a person rarely finds all six).</summary>
    public int MaxFoundPerRound { get; set; } = 4;

    /// <summary>At most this many opponents playing at once on this server.</summary>
    public int MaxOpponents { get; set; } = 50;

    public string DisplayName { get; set; } = "لاعب التدريب";

    /// <summary>The application version the game's clients report; rooms are separate per version.</summary>
    public string AppVersion { get; set; } = "v2";

    /// <summary>Only rooms whose "cv" is one of these are joined; empty: any.</summary>
    public string[] ContentVersions { get; set; } = [];
}
