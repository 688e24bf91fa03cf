/*
 * Exercises the saved-game document behind the static SaveLoad gateway, along with the date text
 * and scrambling helpers. The constructor of SaveLoadTestBase plugs a temporary folder, in-memory
 * secrets and counting uploads into SaveLoad before each test body runs. A test that needs
 * catalogues or a player level calls Use again before the call it checks, which swaps the service
 * set but keeps the same folder and counters. Tests then seed SaveLoad.gameData, make the call,
 * and read the result from the document, the decoded file, an event or the upload counts.
 */
using Murnavi.Engine.Core;
using Murnavi.Game.Storage;

namespace Murnavi.Game.Tests.Storage;

public class SaveLoadRecordsTests : SaveLoadTestBase
{
    static IItemCatalogue Catalogue(params CatalogueItem[] items) => new ListCatalogue(items);

    /// <summary>
    /// An item belongs to set 0 unless told otherwise, and the owned-parts count leaves that set
    /// out, so tests of that count must pass setId.
    /// </summary>
    static CatalogueItem I(int id, CurrencyType currency, int setId = 0) => new(id, currency, setId);

    [Fact]
    public void Catalogue_sync_appends_only_missing_ids_at_the_end()
    {
        SaveLoad.Load();
        // The reference is taken after Load and reused by the assertions, so they hold only if the
        // sync edits this document in place.
        var d = SaveLoad.gameData;
        // Part 20 is saved as locked although the catalogue below lists it as Free, and part 99 is
        // in no catalogue; neither entry may be altered or dropped.
        d.partsAvailable.parts = [new() { partID = 20, available = false, previewState = PartPreviewState.Previewed }, new() { partID = 99, available = true }];
        d.stickersAvailable.stickers = [new() { stickerID = 1, available = true }];
        Use(parts: Catalogue(I(10, CurrencyType.Free), I(20, CurrencyType.Free), I(30, CurrencyType.Coins)),
            stickers: Catalogue(I(1, CurrencyType.Tickets), I(2, CurrencyType.Free)),
            sounds: Catalogue(I(5, CurrencyType.Crown)));

        SaveLoad.UpdatePartsAndStickersAndSounds();

        // Saved entries keep their place and state, so 20 stays locked. The missing 10 and 30
        // follow in catalogue order: Free makes 10 available, Coins leaves 30 locked.
        Assert.Equal([(20, false, PartPreviewState.Previewed), (99, true, PartPreviewState.None), (10, true, PartPreviewState.None), (30, false, PartPreviewState.None)],
            d.partsAvailable.parts.Select(p => (p.partID, p.available, p.previewState)));
        Assert.Equal([(1, true), (2, true)], d.stickersAvailable.stickers.Select(s => (s.stickerID, s.available)));
        Assert.Equal([(5, false)], d.soundBitesAvailable.sounds.Select(s => (s.clipID, s.available)));
        // The sync must also save, so the new entry is looked for in the decoded file and not just
        // in memory.
        Assert.Contains("\"partID\":30", FileText());

        // A second sync finds no missing ids, so the count stays at 2 saved + 2 appended = 4.
        SaveLoad.UpdatePartsAndStickersAndSounds();
        Assert.Equal(4, d.partsAvailable.parts.Count);
    }

    [Fact]
    public void Initialize_lists_follow_the_catalogue_order_and_the_free_rule()
    {
        // Id 3 comes before id 1 to show that the lists keep catalogue order and are not sorted by
        // id.
        Use(parts: Catalogue(I(3, CurrencyType.Coins), I(1, CurrencyType.Free)), stickers: Catalogue(I(7, CurrencyType.Free)),
            sounds: Catalogue(I(8, CurrencyType.Ball)));
        SaveLoad.InitializePartsAvailable();
        SaveLoad.InitializeStickersAvailable();
        SaveLoad.InitializeSoundBitesAvailable();
        Assert.Equal([(3, false), (1, true)], SaveLoad.gameData.partsAvailable.parts.Select(p => (p.partID, p.available)));
        Assert.Equal([(7, true)], SaveLoad.gameData.stickersAvailable.stickers.Select(p => (p.stickerID, p.available)));
        Assert.Equal([(8, false)], SaveLoad.gameData.soundBitesAvailable.sounds.Select(p => (p.clipID, p.available)));
    }

    [Fact]
    public void Unlocking_an_unknown_sticker_changes_nothing_but_still_saves_and_notifies()
    {
        SaveLoad.gameData.stickersAvailable.stickers = [new() { stickerID = 1 }];
        // Counts the raises instead of noting one, so a notification sent twice would fail the
        // test.
        var raised = 0;
        void OnUnlocked() => raised++;
        SaveLoad.OnNewStickerUnlocked += OnUnlocked;
        using var log = LogCapture.Start();
        try
        {
            SaveLoad.UnlockSticker(42);
        }
        finally
        {
            // Unsubscribing in the finally block keeps the handler from outliving the test when
            // UnlockSticker throws; the named local function gives both lines the same target.
            SaveLoad.OnNewStickerUnlocked -= OnUnlocked;
        }
        Assert.Equal(1, raised);
        Assert.True(Files.Exists(SaveLoad.FileName));
        Assert.False(SaveLoad.gameData.stickersAvailable.stickers[0].available);
        // An unknown id still writes the file and raises the event, but there is no new unlock to
        // upload.
        Assert.Equal(0, Uploads.Unlockables);
        // The log line must give the wanted id and the list's length. The spaces around 1 stop it
        // from matching a digit inside a longer number.
        Assert.Contains(log.Texts, t => t.Contains("42") && t.Contains(" 1 "));
    }

    [Fact]
    public void Unlocking_known_items_marks_the_first_entry_and_asks_for_an_upload()
    {
        var d = SaveLoad.gameData;
        // Two entries share id 4 to pin down how duplicates behave: the unlock marks the first and
        // leaves the second locked.
        d.partsAvailable.parts = [new() { partID = 4 }, new() { partID = 4 }];
        d.soundBitesAvailable.sounds = [new() { clipID = 2 }];
        var parts = 0;
        void OnPart() => parts++;
        SaveLoad.OnNewPartUnlocked += OnPart;
        try
        {
            SaveLoad.UnlockPart(4);
            SaveLoad.UnlockSound(2);
        }
        finally
        {
            SaveLoad.OnNewPartUnlocked -= OnPart;
        }
        Assert.Equal([true, false], d.partsAvailable.parts.Select(p => p.available));
        Assert.True(d.soundBitesAvailable.CheckAvailable(2));
        // UnlockPart asks for the parts document and UnlockSound for the unlockables document, one
        // upload each.
        Assert.Equal((1, 1, 1), (parts, Uploads.Parts, Uploads.Unlockables));
        // Each unlock saves once by itself; the two are not gathered into one write.
        Assert.Equal(2, Files.Writes);
    }

    [Fact]
    public void Parts_lookups_of_missing_ids_return_defaults_and_log_the_id_and_count()
    {
        var p = new PartsAvailable { parts = [new() { partID = 1, available = true, previewState = PartPreviewState.Previewed }] };
        using var log = LogCapture.Start();
        Assert.False(p.CheckAvailable(9));
        Assert.False(p.CheckPreviewed(9));
        Assert.Equal(PartPreviewState.None, p.GetPreviewState(9));
        p.SetPreviewState(9, PartPreviewState.NotPreviewed);
        // Four calls above miss, yet exactly three error lines may carry both the id and the list
        // length of 1. A change to the logging of any of these lookups can shift this count.
        Assert.Equal(3, log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.Contains("part 9") && l.Text.Contains(" 1 ")));
        Assert.True(p.CheckAvailable(1));
        Assert.True(p.CheckPreviewed(1));
    }

    [Fact]
    public void Owned_parts_count_skips_set_zero_but_counts_parts_the_catalogue_dropped()
    {
        // The catalogue supplies the set of each part, which the saved entry does not hold, so it
        // must be in place before the count.
        Use(parts: Catalogue(I(1, CurrencyType.Free, setId: 0), I(2, CurrencyType.Free, setId: 3), I(3, CurrencyType.Coins, setId: 3)));
        var p = new PartsAvailable
        {
            parts = [new() { partID = 1, available = true }, new() { partID = 2, available = true }, new() { partID = 3 }, new() { partID = 77, available = true }],
        };
        // Part 1 is skipped for set 0, part 2 counts, part 3 is not owned, and 77 counts though
        // the catalogue does not know it: 2 in all.
        Assert.Equal(2, p.GetNumberOfAvatarPartsOwned());
        var s = new StickersAvailable { stickers = [new() { stickerID = 1, available = true }, new() { stickerID = 2 }] };
        Assert.Equal(1, s.GetNumberOfStickersOwned());
    }

    [Fact]
    public void Half_claimed_on_an_empty_list_creates_the_calendar_and_is_false()
    {
        var list = new ClaimedRewardsList();
        // The question itself fills the empty list with levels 0 to 6, all unclaimed, so this read
        // changes the object and the next lines depend on it.
        Assert.False(list.IsHalfClaimed(3));
        Assert.Equal([0, 1, 2, 3, 4, 5, 6], list.list.Select(r => r.level));
        Assert.All(list.list, r => Assert.False(r.claimedRegular || r.claimedVip));

        list.ClaimReward(3, vipReward: true);
        // One claimed reward out of the two is enough for half claimed, whether it is the VIP one,
        // as here, or the regular one, as for level 4.
        Assert.True(list.IsHalfClaimed(3));
        Assert.True(list.IsVipClaimed(3));
        list.ClaimReward(4, vipReward: false);
        Assert.True(list.IsHalfClaimed(4));
        Assert.False(list.IsVipClaimed(4));
        Assert.False(new ClaimedRewardsList().IsVipClaimed(0));
        // Level 7 lies just past the calendar's last level, 6, and gives false instead of an
        // exception.
        Assert.False(list.IsHalfClaimed(7));
        Assert.True(list.ContainsInfoForLevel(6));
        // Unlike IsHalfClaimed, this check reports level 0 as absent on a fresh list, and it
        // accepts a null list as well.
        Assert.False(new ClaimedRewardsList().ContainsInfoForLevel(0));
        Assert.False(new ClaimedRewardsList { list = null! }.ContainsInfoForLevel(0));
    }

    /// <summary>
    /// The index is the slot's position in ChosenParts.Array; -1 marks None and All, which name no
    /// single slot and must leave the array as it was.
    /// </summary>
    [Theory]
    [InlineData(CharacterPart.BG, 0)]
    [InlineData(CharacterPart.Body, 1)]
    [InlineData(CharacterPart.Makeup, 2)]
    [InlineData(CharacterPart.Eyes, 3)]
    [InlineData(CharacterPart.Glasses, 4)]
    [InlineData(CharacterPart.Mouth, 5)]
    [InlineData(CharacterPart.Nose, 6)]
    [InlineData(CharacterPart.FG, 7)]
    [InlineData(CharacterPart.Hair, 8)]
    [InlineData(CharacterPart.Hat, 9)]
    [InlineData(CharacterPart.None, -1)]
    [InlineData(CharacterPart.All, -1)]
    public void Change_part_sets_exactly_the_named_slot(CharacterPart slot, int index)
    {
        var parts = SaveLoad.defaultParts;
        var before = parts.Array;
        // 500 differs from all the default ids, so a write to any slot shows up in the comparison.
        parts.ChangePart(slot, 500);
        var expected = before.ToArray();
        if (index >= 0) expected[index] = 500;
        Assert.Equal(expected, parts.Array);
        Assert.Equal(10, parts.Array.Length);
    }

    [Fact]
    public void Default_avatar_and_copies()
    {
        // Values stand in slot order, from bg with 1 to hat with 10, the order that the slot
        // indexes above also use.
        Assert.Equal([1, 52, 3, 54, 5, 56, 7, 8, 9, 10], SaveLoad.defaultParts.Array);
        SaveLoad.InitializeChosenParts();
        // Changing the player's hat must not reach the defaults, so InitializeChosenParts may not
        // hand out an object that defaultParts shares.
        SaveLoad.gameData.myParts.hat = 99;
        Assert.Equal(10, SaveLoad.defaultParts.hat);
        var copy = new ChosenParts(SaveLoad.gameData.myParts);
        copy.bg = 5;
        Assert.Equal(1, SaveLoad.gameData.myParts.bg);
        Assert.Equal(99, copy.hat);
    }

    [Fact]
    public void Badge_states_survive_a_shorter_list_by_position()
    {
        var before = new List<PartAvail>
        {
            new() { partID = 1, previewState = PartPreviewState.Previewed },
            new() { partID = 2, previewState = PartPreviewState.NotPreviewed },
            new() { partID = 3, previewState = PartPreviewState.Previewed },
        };
        // The list is one shorter than the saved states, so the third state has nowhere to go and
        // the copy must stop before running past the end.
        SaveLoad.gameData.partsAvailable.parts = [new() { partID = 1 }, new() { partID = 2 }];
        SaveLoad.CopyPreviewStates(before);
        Assert.Equal([PartPreviewState.Previewed, PartPreviewState.NotPreviewed], SaveLoad.gameData.partsAvailable.parts.Select(p => p.previewState));
    }

    /// <summary>
    /// Stored values of -1 and 0 count as not set and take the level, 7. A stored 4 is kept even
    /// though the level has moved on to 7.
    /// </summary>
    [Theory]
    [InlineData(-1, 7, 7)]
    [InlineData(0, 7, 7)]
    [InlineData(4, 7, 4)]
    public void Badge_threshold_is_set_once_from_the_level(int stored, int level, int expected)
    {
        Use(level: () => level);
        SaveLoad.gameData.levelToStartShowingBadgeNotifications = stored;
        SaveLoad.SetUpLevelToStartShowingBadgeNotifications();
        Assert.Equal(expected, SaveLoad.gameData.levelToStartShowingBadgeNotifications);
    }

    [Fact]
    public void Chosen_parts_initialized_notification_is_raised()
    {
        var raised = false;
        void On() => raised = true;
        SaveLoad.OnChosenPartsInitialized += On;
        SaveLoad.InvokeOnChosenPartsInitialized();
        SaveLoad.OnChosenPartsInitialized -= On;
        Assert.True(raised);
    }
}

public class DateTimeTextTests
{
    [Fact]
    public void Date_time_text_reads_back_what_it_wrote_to_the_second()
    {
        // The 900 ms part tells cutting from rounding: rounded, the text would end in :28.
        var moment = new DateTime(2026, 12, 23, 5, 41, 27, 900);
        var text = DateTimeText.Write(moment);
        Assert.Equal("2026-12-23 05:41:27", text);
        Assert.True(DateTimeText.TryRead(text, out var back));
        Assert.Equal(moment.AddMilliseconds(-900), back);
        // The ISO form with fraction and Z is accepted too; only the success is checked here, not
        // the resulting time.
        Assert.True(DateTimeText.TryRead("2026-12-23T05:41:27.0000000Z", out _));
        Assert.False(DateTimeText.TryRead("", out _));
        Assert.False(DateTimeText.TryRead("yesterday", out _));
    }
}

public class ScrambleTests
{
    [Fact]
    public void Scrambling_keeps_surrogate_pairs_and_survives_zero_units()
    {
        var key = SaveLoad.DefaultCodeword;
        // Starting the text with the codeword makes its first units meet themselves in scrambling,
        // which yields the zero units asserted below. The emoji and the clef are each stored as a
        // surrogate pair.
        var text = key + "😀𝄞عربي\"\\";
        var scrambled = GameDataFile.Scramble(text, key);
        Assert.All(scrambled[..16], c => Assert.Equal('\0', c));
        // High surrogates must stay where they were, because a text encoding such as UTF-8 cannot
        // carry half a pair and the round trip would lose the character.
        for (var i = 0; i < scrambled.Length; i++)
            Assert.Equal(char.IsHighSurrogate(text[i]), char.IsHighSurrogate(scrambled[i]));
        Assert.Equal(text, GameDataFile.Decode(GameDataFile.Encode(text, key), key));
    }
}
