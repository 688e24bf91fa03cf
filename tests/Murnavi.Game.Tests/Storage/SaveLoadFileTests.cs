/*
 * Checks the save file that SaveLoad writes and reads: its keys and scrambling, the round trip,
 * old or damaged documents, failed writes, passwords and deletion. SaveLoad is static, so tests
 * share its gameData, with Files and Secrets from the base class standing behind it. The order of
 * steps therefore matters: a typical test sets gameData, saves, puts a fresh document in memory
 * and only then loads, so that the result must have come from the file. Tests about the encoding
 * itself work on raw bytes.
 */
using Murnavi.Engine.Core;
using Murnavi.Game.Storage;
using System.Text;
using System.Text.Json;

namespace Murnavi.Game.Tests.Storage;

public class SaveLoadFileTests : SaveLoadTestBase
{
    /// <summary>
    /// Compared as a sequence, so order counts as well as presence: a key added, removed or moved
    /// in the saved document needs the same change here. lastCoinAd, PlayerStatistics and
    /// VipBenefitsData are missing because they live in memory only.
    /// </summary>
    static readonly string[] WrittenKeys =
    [
        "saveVersion", "lastLeaderboardIteration", "lastDailyRewardClaimed", "lastDailyRewardClaimTime",
        "daysCollectedDailyReward", "playerName", "email", "password", "firstSetup", "playMusic", "playSFX",
        "playPlayersSFX", "notif1", "notif2", "notif3", "notif4", "notif5", "musicLevel", "sfxLevel", "myParts",
        "partsAvailable", "stickersAvailable", "soundBitesAvailable", "claimedRewardsList",
        "dailyClaimedRewardsList", "RoomSettingsData", "coinAdCount", "ticketAdCount", "lastDailyRewardDayTicks",
        "levelToStartShowingBadgeNotifications", "isVerified",
    ];

    [Fact]
    public void First_start_writes_the_initial_document_at_once()
    {
        // No Save call follows, so the file checked next was written by Load itself.
        SaveLoad.Load();
        Assert.True(Files.Exists(SaveLoad.FileName));
        var doc = JsonDocument.Parse(FileText()).RootElement;

        Assert.Equal(WrittenKeys, doc.EnumerateObject().Select(p => p.Name));
        foreach (var key in new[] { "playMusic", "playSFX", "playPlayersSFX", "notif1", "notif2", "notif3", "notif4", "notif5" })
            Assert.True(doc.GetProperty(key).GetBoolean(), key);
        Assert.Equal(0.8f, doc.GetProperty("musicLevel").GetSingle());
        Assert.Equal(0.8f, doc.GetProperty("sfxLevel").GetSingle());
        Assert.Equal(-1, doc.GetProperty("levelToStartShowingBadgeNotifications").GetInt32());
        Assert.Equal("", doc.GetProperty("password").GetString());
        Assert.Equal(0, doc.GetProperty("saveVersion").GetInt32());
        Assert.Equal(["bg", "body", "makeup", "eyes", "glasses", "mouth", "nose", "fg", "hair", "hat"],
            doc.GetProperty("myParts").EnumerateObject().Select(p => p.Name));
        Assert.Equal("{\"playerCountLimitNonVip\":0,\"playerCountLimitVip\":0}", doc.GetProperty("RoomSettingsData").GetRawText());
        // Reading or creating the local file does not raise this flag.
        Assert.False(SaveLoad.dataIsLoaded);
    }

    /// <summary>
    /// Gives nearly every saved member a value unlike the initial one, so a key lost on the way to
    /// the file or back changes the result. The password keeps its initial value. Three memory-only
    /// members are set near the end, so that the round trip can show they come back empty.
    /// </summary>
    static GameData FullDocument()
    {
        var d = GameData.CreateInitial();
        d.saveVersion = 0;
        d.lastLeaderboardIteration = 41;
        d.lastDailyRewardClaimed = 6;
        d.lastDailyRewardClaimTime = "2026-12-23 05:41:27";
        d.daysCollectedDailyReward = 7;
        // Mixes Arabic, an emoji and a letter that takes two UTF-16 units, so the scrambling has
        // to cope with surrogate pairs.
        d.playerName = "عبدالله 👑 𝒜li99";
        d.email = "player@example.com";
        d.firstSetup = true;
        d.playMusic = false;
        d.playSFX = false;
        d.playPlayersSFX = false;
        d.notif3 = false;
        d.musicLevel = 0.35f;
        d.sfxLevel = 1f;
        // The largest int here and the negative part id below check that ids are stored as they
        // are, without clamping.
        d.myParts = new ChosenParts { bg = 1, body = 52, makeup = 3, eyes = 54, glasses = 5, mouth = 56, nose = 7, fg = 8, hair = 9, hat = int.MaxValue };
        d.partsAvailable.parts = [new() { partID = 1, available = true, previewState = PartPreviewState.NotPreviewed }, new() { partID = -7 }];
        d.stickersAvailable.stickers = [new() { stickerID = 3, available = true }];
        d.soundBitesAvailable.sounds = [new() { clipID = 9 }, new() { clipID = 10, available = true }];
        d.claimedRewardsList.list = [new() { level = 5, claimedRegular = true }];
        // The empty list is filled first, so the claim after it has an entry to mark.
        d.dailyClaimedRewardsList.InitiateEmptyDailyRewardsList();
        d.dailyClaimedRewardsList.ClaimReward(2, true);
        d.RoomSettingsData = new RoomSettingsData { playerCountLimitNonVip = 5, playerCountLimitVip = 8 };
        d.coinAdCount = 2;
        d.ticketAdCount = 3;
        d.lastDailyRewardDayTicks = new DateTime(2026, 12, 23).Ticks;
        d.levelToStartShowingBadgeNotifications = 12;
        d.isVerified = true;
        d.lastCoinAd = DateTime.UtcNow;
        d.PlayerStatistics.NumberOfWins = 4;
        d.VipBenefitsData = new Murnavi.Game.Round.VipBenefitsData(2, DateTime.UtcNow);
        return d;
    }

    [Fact]
    public void Save_and_load_give_back_every_key_and_leave_memory_only_members_empty()
    {
        var original = FullDocument();
        SaveLoad.gameData = original;
        SaveLoad.Save();
        // Without this swap, a Load that did nothing would leave the original in memory and pass.
        SaveLoad.gameData = GameData.CreateInitial();

        SaveLoad.Load();

        var loaded = SaveLoad.gameData;
        Assert.NotSame(original, loaded);
        // Comparing the JSON covers each written key at once, and a newly saved member joins the
        // comparison without any change here.
        Assert.Equal(GameDataFile.ToJson(original), GameDataFile.ToJson(loaded));
        Assert.Equal("عبدالله 👑 𝒜li99", loaded.playerName);
        Assert.False(loaded.playPlayersSFX);
        Assert.Equal(DateTime.MinValue, loaded.lastCoinAd);
        Assert.Equal(0, loaded.PlayerStatistics.NumberOfWins);
        Assert.Equal(0, loaded.VipBenefitsData.FreeHintsData.NumOfFreeHints);
    }

    [Fact]
    public void A_document_read_ahead_on_another_thread_loads_as_the_file_does_and_only_for_its_own_store()
    {
        var original = FullDocument();
        SaveLoad.gameData = original;
        SaveLoad.Save();
        // The file is read and decoded on a pool thread; the result only becomes gameData when
        // Load receives it on this one.
        var ahead = Task.Run(() => SaveLoad.ReadAhead(Files)).Result;
        Assert.NotNull(ahead);

        SaveLoad.gameData = GameData.CreateInitial();
        SaveLoad.Load(ahead);
        Assert.Equal(GameDataFile.ToJson(original), GameDataFile.ToJson(SaveLoad.gameData));
        Assert.False(SaveLoad.gameData.playPlayersSFX);

        // Read from another folder: the load reads its own store instead.
        using var other = new TempFolderStore();
        var otherDocument = GameData.CreateInitial();
        otherDocument.playerName = "another";
        // A valid file under the same name in another folder, so only the store it was read from
        // can rule it out. Had Load accepted it, the name would be "another".
        File.WriteAllBytes(other.PathOf(SaveLoad.FileName), GameDataFile.Encode(GameDataFile.ToJson(otherDocument), SaveLoad.codeword));
        SaveLoad.Load(SaveLoad.ReadAhead(other));
        Assert.Equal("عبدالله 👑 𝒜li99", SaveLoad.gameData.playerName);

        // A document from before the players' sounds setting has them on, read ahead or not.
        WriteDocument("{\"playerName\":\"old\"}");
        SaveLoad.Load(SaveLoad.ReadAhead(Files));
        Assert.True(SaveLoad.gameData.playPlayersSFX);
        Assert.Equal("old", SaveLoad.gameData.playerName);
    }

    [Fact]
    public void File_is_the_json_xored_by_code_unit_in_utf8_without_bom()
    {
        SaveLoad.gameData = FullDocument();
        SaveLoad.Save();
        var bytes = Files.ReadAllBytes(SaveLoad.FileName);
        // These three bytes are the UTF-8 byte order mark.
        Assert.False(bytes.AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }));

        // The second argument makes the decoder throw on invalid bytes, so a broken surrogate pair
        // cannot slip through as a replacement character.
        var units = new UTF8Encoding(false, true).GetString(bytes);
        var key = SaveLoad.codeword;
        // The key repeats, so with 16 characters unit 16 meets key[0] again. XOR undoes itself,
        // which lets the same step scramble and restore. An ASCII key changes only the low seven
        // bits of a unit, so half of a surrogate pair stays a valid half and the text can still be
        // written as UTF-8.
        var json = new string(units.Select((c, i) => (char)(c ^ key[i % key.Length])).ToArray());
        Assert.Equal(GameDataFile.ToJson(SaveLoad.gameData), json);
        Assert.StartsWith("{\"saveVersion\":0,\"lastLeaderboardIteration\":41,", json);
        Assert.Contains("عبدالله", json);
        Assert.DoesNotContain("playerName", units);
    }

    /// <summary>
    /// Only a missing key turns the sound on; the second row shows that a stored false is
    /// respected.
    /// </summary>
    [Theory]
    [InlineData("{\"playMusic\":true}", true)]
    [InlineData("{\"playMusic\":true,\"playPlayersSFX\":false}", false)]
    [InlineData("{\"playPlayersSFX\":true}", true)]
    public void Missing_players_sfx_key_means_on(string json, bool expected)
    {
        WriteDocument(json);
        SaveLoad.Load();
        Assert.Equal(expected, SaveLoad.gameData.playPlayersSFX);
        Assert.Equal(json, FileText()); // the rule alone does not rewrite the file
    }

    [Fact]
    public void Absent_keys_keep_construction_defaults()
    {
        // Covers three cases at once: a null name becomes an empty one, a null list becomes an
        // empty list, and an unknown key is ignored.
        WriteDocument("{\"playerName\":null,\"partsAvailable\":{\"parts\":null},\"unknownKey\":[1,2]}");
        SaveLoad.Load();
        var d = SaveLoad.gameData;
        // Differs from a first start, where music is on at 0.8. A file that exists but lacks these
        // keys gets the plain construction values instead.
        Assert.False(d.playMusic);
        Assert.Equal(0f, d.musicLevel);
        Assert.Equal(-1, d.levelToStartShowingBadgeNotifications);
        Assert.NotNull(d.RoomSettingsData);
        Assert.Equal("", d.playerName);
        Assert.Empty(d.partsAvailable.parts);
    }

    [Fact]
    public void A_level_too_large_for_a_float_loads_as_the_first_start_level_and_saves_again()
    {
        // Found by fuzzing: 1e39 reads as infinity, which the next save could not write.
        WriteDocument("{\"playerName\":\"سارة\",\"musicLevel\":1e39,\"sfxLevel\":-1e39}");
        SaveLoad.Load();
        Assert.Equal("سارة", SaveLoad.gameData.playerName);
        Assert.Equal(0.8f, SaveLoad.gameData.musicLevel);
        Assert.Equal(0.8f, SaveLoad.gameData.sfxLevel);
        SaveLoad.Save();
        Assert.Contains("\"musicLevel\":0.8", FileText(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows without a note are an array where an object is expected, text where a number is
    /// expected, and a file of zero bytes. The encoded rows unscramble properly, so they fail only
    /// when the JSON is read.
    /// </summary>
    public static TheoryData<byte[]> Unreadable => new()
    {
        new byte[] { 0xFF, 0xFE, 0x00, 0xC3 },                         // not UTF-8
        Encoding.UTF8.GetBytes("{\"playerName\":\"plain json\"}"),      // not scrambled
        GameDataFile.Encode("{\"playerName\":\"cut", SaveLoad.DefaultCodeword), // truncated
        GameDataFile.Encode("[1,2,3]", SaveLoad.DefaultCodeword),
        GameDataFile.Encode("{\"coinAdCount\":\"many\"}", SaveLoad.DefaultCodeword),
        Array.Empty<byte>(),
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Unreadable_file_is_kept_aside_and_a_fresh_document_starts(byte[] content)
    {
        File.WriteAllBytes(Files.PathOf(SaveLoad.FileName), content);
        // Read ahead, it is left to the main thread's load, which sets it aside.
        Assert.Null(SaveLoad.ReadAhead(Files));
        // Null tells Load that nothing was read ahead, so it reads the file itself and finds the
        // damage.
        SaveLoad.Load(null);

        var aside = Directory.GetFiles(Files.Root, "gameData.unreadable-*.json");
        Assert.Single(aside);
        // The copy must match byte for byte, so nothing the player had is lost by starting afresh.
        Assert.Equal(content, File.ReadAllBytes(aside[0]));
        Assert.True(SaveLoad.gameData.playMusic);
        Assert.Equal(GameDataFile.ToJson(GameData.CreateInitial()), FileText());
    }

    [Fact]
    public void Failed_write_is_logged_and_memory_is_kept()
    {
        // Puts a good file on disk before writes start to fail; the last load below reads that
        // one.
        SaveLoad.Load();
        SaveLoad.gameData.playerName = "سارة";
        Files.FailWritesWith = new IOException("disk full");
        using var log = LogCapture.Start();

        SaveLoad.Save();

        Assert.Equal("سارة", SaveLoad.gameData.playerName);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("disk full"));
        Files.FailWritesWith = null;
        // The name is empty again because the failed save never reached the disk. The earlier file
        // is still whole and loads normally.
        SaveLoad.Load();
        Assert.Equal("", SaveLoad.gameData.playerName);
    }

    [Fact]
    public void Old_password_moves_to_the_secure_store_and_leaves_the_file()
    {
        WriteDocument("{\"email\":\"a@b.c\",\"password\":\"hunter2\",\"playPlayersSFX\":true}");
        SaveLoad.Load();

        // The password is filed under the email from the same document.
        Assert.Equal("hunter2", Secrets.Entries["a@b.c"]);
        Assert.Equal("", SaveLoad.gameData.password);
        Assert.Equal("hunter2", SaveLoad.GetPassword());
        // Nothing has called Save yet, so Load must have rewritten the file without the password.
        Assert.DoesNotContain("hunter2", FileText());

        // A password left in memory is kept out of the file on every save, not just during the
        // move, and saving does not wipe it from memory.
        SaveLoad.gameData.password = "set-by-mistake";
        SaveLoad.Save();
        Assert.DoesNotContain("set-by-mistake", FileText());
        Assert.Equal("set-by-mistake", SaveLoad.gameData.password);
    }

    [Fact]
    public void A_store_that_may_block_is_read_on_a_worker_and_the_password_comes_back_on_the_main_thread()
    {
        var runtime = new EngineRuntime();
        Use();
        SaveLoad.gameData.email = "a@b.c";
        Secrets.Entries["a@b.c"] = "hunter2";
        Secrets.MayBlock = true;
        using var slow = new ManualResetEventSlim();
        // Holds the store's read until the gate is set, so the first frame is sure to run while
        // the read is unfinished.
        Secrets.ReadGate = slow;
        string? password = null;
        var calledOn = 0;

        SaveLoad.GetPassword(p => (password, calledOn) = (p, Environment.CurrentManagedThreadId));
        runtime.Frame(1f / 60);
        Assert.Null(password); // the frame went on while the store was still reading

        slow.Set();
        // Frames have to keep running, since the answer is delivered to the main thread during
        // one. The limit of 500 rounds of 10 ms, about five seconds, turns a lost callback into a
        // failed assertion instead of a hang.
        for (var i = 0; i < 500 && password is null; i++)
        {
            Thread.Sleep(10);
            runtime.Frame(1f / 60);
        }
        Assert.Equal("hunter2", password);
        Assert.Equal(Environment.CurrentManagedThreadId, calledOn);
        // The read must have happened on another thread, or a slow store would have stopped the
        // frames.
        Assert.NotEqual(calledOn, Secrets.ReadThread);
    }

    [Fact]
    public void Delete_save_file_resets_memory_removes_file_and_password()
    {
        SaveLoad.Load();
        SaveLoad.gameData.email = "a@b.c";
        SaveLoad.StorePassword("a@b.c", "pw");
        SaveLoad.gameData.playerName = "x";
        // Raised by hand so that the reset to false below can be seen.
        SaveLoad.dataIsLoaded = true;

        SaveLoad.DeleteSaveFile();

        Assert.False(Files.Exists(SaveLoad.FileName));
        Assert.Equal("", SaveLoad.gameData.playerName);
        Assert.False(SaveLoad.dataIsLoaded);
        // The stored password goes too, although it is filed under an email that the reset also
        // clears from memory.
        Assert.Empty(Secrets.Entries);
        // After a deletion, loading acts like a first start and writes a new file at once.
        SaveLoad.Load();
        Assert.True(Files.Exists(SaveLoad.FileName));
    }

    /// <summary>
    /// Five characters are too few and seventeen too many. The middle value has exactly sixteen, so
    /// it is refused only for the é, which lies outside ASCII.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("sixteen chars é!")]
    [InlineData("seventeen chars!!")]
    public void Codeword_must_be_16_printable_ascii_characters(string value)
        => Assert.Throws<ArgumentException>(() => SaveLoad.codeword = value);

    [Fact]
    public void Default_codeword_is_16_printable_ascii_characters()
    {
        Assert.Equal(16, SaveLoad.DefaultCodeword.Length);
        // Space to tilde is the whole printable ASCII range, the same rule the setter applies to a
        // replacement codeword.
        Assert.All(SaveLoad.DefaultCodeword, c => Assert.InRange(c, ' ', '~'));
    }
}
