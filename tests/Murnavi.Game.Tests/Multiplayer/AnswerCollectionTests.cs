/*
 * Tests how typed answers are cleaned, collected per question and written to a spreadsheet as
 * counted words. AddAnswer fills a player's own list, CombineUserAnswers merges the players'
 * records into a batch, SendAllPlayersAnswersToSheet writes it, and a finished event then lets a
 * subscriber clear the list. The sheet here lives in memory and can pause its writes, which lets a
 * test add answers in the middle of a batch.
 */
using Murnavi.Game.Collection;
using Murnavi.Game.Multiplayer;
using Murnavi.Game.Platform;
using Murnavi.Game.Tests;

namespace Murnavi.Game.Tests.Multiplayer;

/// <summary>A spreadsheet in memory whose writes can be held back, to add answers while a batch is in flight.</summary>
sealed class HeldSheet : ISheetsApi
{
    /// <summary>
    /// Keyed by the cell address without the sheet name, such as E2.
    /// </summary>
    public readonly Dictionary<string, string> Cells = new();
    /// <summary>
    /// The contents of column A, where position gives the row: question 7 is in row 1 and question
    /// 12 in row 2.
    /// </summary>
    public List<int> Ids = [7, 12];
    /// <summary>
    /// While null, writes complete at once. Once set, each write waits until the test completes it;
    /// reads are not held.
    /// </summary>
    public TaskCompletionSource? Hold;

    public Task<IReadOnlyList<IReadOnlyList<string>>> GetValuesAsync(string id, string range, CancellationToken ct = default)
    {
        // Keeps what follows the exclamation mark. Without one, IndexOf gives -1 and the slice
        // starts at 0, so the whole range is used.
        var cell = range[(range.IndexOf('!') + 1)..];
        IReadOnlyList<IReadOnlyList<string>> rows = cell == "A:A"
            ? Ids.Select(i => (IReadOnlyList<string>)[i.ToString()]).ToList()
            : Cells.TryGetValue(cell, out var v) ? [[v]] : [];
        return Task.FromResult(rows);
    }

    public async Task UpdateValueAsync(string id, string range, string text, CancellationToken ct = default)
    {
        if (Hold is { } hold) await hold.Task;
        Cells[range[(range.IndexOf('!') + 1)..]] = text;
    }
}

public class AnswerCollectionTests
{
    static SheetInputProcessor Collector(ISheetsApi? sheet = null) => new(sheet, "answers", new RecordingLog());

    /// <summary>
    /// Punctuation, Arabic vowel marks, underscores and hyphens are removed without leaving a
    /// space, so a_b-c closes up to abc.
    /// </summary>
    [Theory]
    [InlineData("!تفاح، 123", "تفاح 123")]
    [InlineData("مَوْز", "موز")]
    [InlineData("a_b-c", "abc")]
    public void CleaningKeepsLettersDigitsAndSpaces(string typed, string kept) =>
        Assert.Equal(kept, SheetInputProcessor.KeepAlphabetAndNumbersAndSpaces(typed));

    [Fact]
    public void ARepeatedMissIsCollectedOnceAndTextsOver30AreLeftOut()
    {
        var c = Collector();
        c.SetCurrentQuestionId(7);
        c.AddAnswer("خطأ", false);
        c.AddAnswer("خطأ", false);
        c.AddAnswer(new string('ب', 30), false);
        c.AddAnswer(new string('ب', 31), false);
        // One entry for the repeated miss and one for the text of exactly 30 characters; the text
        // of 31 is dropped.
        Assert.Equal(2, c.AnswersToSheet.Count);
        Assert.All(c.AnswersToSheet, a => Assert.Equal(7, a.QuestionID));
    }

    [Fact]
    public void CellsCountAnswersAndOrderByCount()
    {
        // A cell holds word|count entries separated by semicolons. The count goes from 3 to 4,
        // which still sorts below 5; a new word starts at 1, and an entry without a count cannot
        // be sorted.
        var text = SheetInputProcessor.IncrementTargetWord("تفاح|3;موز|5", "تفاح");
        Assert.Equal("موز|5;تفاح|4", SheetInputProcessor.SortCellContentDescOrder(text));
        Assert.Equal("كرز|1", SheetInputProcessor.IncrementTargetWord("", "كرز"));
        Assert.Throws<FormatException>(() => SheetInputProcessor.SortCellContentDescOrder("تفاح"));
    }

    [Fact]
    public async Task TwoPlayersWithTheSameFoundAnswerCountTwoInOneBatch()
    {
        var sheet = new HeldSheet();
        var c = Collector(sheet);
        var records = new[] { "a", "b" }.Select(id => new PlayerGameData(id, 0, id, "")
        {
            answersToSheet = [new AnswerToSheet { IsCorrect = true, Answer = "تفاح", QuestionID = 12 }, new AnswerToSheet { IsCorrect = false, Answer = "خطأ", QuestionID = 12 }],
        }).ToList();
        int? finished = null;
        c.OnFinishedSendingAllPlayersAnswers += q => finished = q;
        c.CombineUserAnswers(records, 12);
        await c.SendAllPlayersAnswersToSheet(12);
        // Question 12 is the second identifier, hence row 2. Found answers go to column E and
        // misses to column D, each counted once per player.
        Assert.Equal("تفاح|2", sheet.Cells["E2"]);
        Assert.Equal("خطأ|2", sheet.Cells["D2"]);
        Assert.Equal(12, finished);
    }

    [Fact]
    public async Task AnswersOfTheNextRoundTypedWhileABatchIsSentSurviveItsReset()
    {
        var sheet = new HeldSheet { Hold = new TaskCompletionSource() };
        var c = Collector(sheet);
        c.SetCurrentQuestionId(7);
        c.AddAnswer("تفاح", true);
        // ToList copies the answers, so those typed later do not slip into this record.
        c.CombineUserAnswers([new PlayerGameData("me", 0, "me", "") { answersToSheet = c.AnswersToSheet.ToList() }], 7);
        c.OnFinishedSendingAllPlayersAnswers += q => c.ResetList(q);
        // Not awaited yet: the write is held, and waiting here before the hold is released would
        // never end.
        var batch = c.SendAllPlayersAnswersToSheet(7);

        // The next round has begun and the player types while the sheet is still being written.
        c.SetCurrentQuestionId(12);
        c.AddAnswer("موز", true);
        sheet.Hold.SetResult();
        await batch;

        Assert.Equal("تفاح|1", sheet.Cells["E1"]);
        // ResetList was given question 7, so it removes only that question's answers and the one
        // for question 12 stays.
        var left = Assert.Single(c.AnswersToSheet);
        Assert.Equal(("موز", 12), (left.Answer, left.QuestionID));
    }

    [Fact]
    public async Task AnEmptyBatchStillFinishesSoTheListsAreCleared()
    {
        var c = Collector(new HeldSheet());
        var finished = 0;
        c.OnFinishedSendingAllPlayersAnswers += _ => finished++;
        await c.SendAllPlayersAnswersToSheet(7);
        Assert.Equal(1, finished);
    }

    [Fact]
    public async Task AQuestionMissingFromTheSheetWritesNothingAndKeepsTheList()
    {
        // Question 7 has no row in this sheet. The finished event stays silent, so a subscriber
        // that clears the list on it would not run and the answers are kept.
        var sheet = new HeldSheet { Ids = [1] };
        var c = Collector(sheet);
        c.SetCurrentQuestionId(7);
        c.AddAnswer("تفاح", true);
        var finished = false;
        c.OnFinishedSendingAllPlayersAnswers += _ => finished = true;
        await c.SendAllPlayersAnswersToSheet(7);
        Assert.False(finished);
        Assert.Empty(sheet.Cells);
        Assert.Single(c.AnswersToSheet);
    }
}
