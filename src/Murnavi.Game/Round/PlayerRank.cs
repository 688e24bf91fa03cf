namespace Murnavi.Game.Round;

/// <summary>One line of a game's results.</summary>
public sealed class PlayerRank
{
    public string accountID = "";
    public int actorNum;
    /// <summary>The avatar's chosen parts as JSON; empty for the default avatar.</summary>
    public string charParts = "";
    public string name = "";
    public int rank;
    public int score;
}

public sealed class PlayerRankList
{
    public List<PlayerRank> list = new();
}
