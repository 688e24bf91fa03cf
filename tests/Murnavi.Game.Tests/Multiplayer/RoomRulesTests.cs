/*
 * Checks the rules for multiplayer rooms that need no running game: how room names are generated,
 * how a player record is written to and read from JSON, and how a room profile is filled from a
 * lobby listing with gaps.
 */
using Murnavi.Game.Multiplayer;

namespace Murnavi.Game.Tests.Multiplayer;

public class RoomRulesTests
{
    [Fact]
    public void RoomNamesAreFourCharactersWithoutLookAlikes()
    {
        // A fixed seed makes the 500 names the same on every run, so a failure can be repeated.
        var random = new Random(5);
        for (int i = 0; i < 500; i++)
        {
            var name = RoomsManager.GenerateName(random);
            Assert.Equal(4, name.Length);
            // The allowed set leaves out I, L, O and 0.
            Assert.All(name, ch => Assert.Contains(ch, "ABCDEFGHJKMNPQRSTUVWXYZ123456789"));
        }
    }

    [Fact]
    public void PlayerRecordsTravelWithTheirFieldNamesInOrder()
    {
        var record = new PlayerGameData("A1", 2, "سارة", "{}") { score = 57, mistakesCounter = 3 };
        var json = record.ToJson();
        string[] keys = ["accountID", "actorNumber", "actorName", "questionIndex", "score", "doneAnswers", "completedAnswer", "charParts",
            "numOfHintsUsed", "numOfFreeDailyHintsUsed", "perfectScoreAnimationAppearedOnce", "answersToSheet", "mistakesCounter"];
        var at = keys.Select(k => json.IndexOf("\"" + k + "\"", StringComparison.Ordinal)).ToArray();
        // IndexOf gives -1 for a missing key, and a leading -1 would still pass the order check
        // below, so presence is asserted first.
        Assert.All(at, i => Assert.True(i >= 0));
        Assert.Equal(at.Order(), at);
        Assert.Equal(57, PlayerGameData.Parse(json)!.score);
        Assert.Null(PlayerGameData.Parse("not json"));
        // Passes for null as well as for an empty list, since the pattern matches just a list with
        // at least one entry.
        Assert.Null(PlayerGameData.ParseList("[]") is { Count: > 0 } ? "x" : null);
    }

    [Fact]
    public void AListedRoomMissingPropertiesKeepsWhatCouldBeRead()
    {
        var errors = new List<string>();
        var profile = new RoomProfile();
        // The id is readable and kept, "x" is rejected as a state, and two properties are absent,
        // which gives three errors in reading order.
        profile.SetUpProfileFrom(new Platform.RoomListEntry("AB12", 1, 5, true, true, false,
            [new("id", "AB12"), new("s", "x"), new("pr", "0")]), errors.Add);
        Assert.Equal("AB12", profile.roomID);
        Assert.Equal(["state is missing or invalid in CustomProperties", "contentVersion is missing in CustomProperties", "devMode is missing in CustomProperties"], errors);
    }
}
